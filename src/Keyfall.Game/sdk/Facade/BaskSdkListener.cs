namespace Vantor;

/// <summary>How implementations report purchases and gift-code redemptions.</summary>
public sealed class BaskSdkListener(IOnPayResult? payResult, IOnGiftResult? giftResult)
{
    public IOnPayResult? PayResult { get; } = payResult;
    public IOnGiftResult? GiftResult { get; } = giftResult;

    public void InvokeOnPayResult(bool success, string product, string order, string failedCode, string failedMsg) =>
        PayResult?.OnPayResult(success, product ?? "", order ?? "", failedCode ?? "", failedMsg ?? "");

    public void InvokeOnGiftResult(bool success, int count, string productName) =>
        GiftResult?.OnGiftResult(success, count, productName ?? "");
}

/// <summary>
/// Default pay-result handler: it logs, hands the result to the game's handler of the running context (which frees
/// the subscribe buttons and applies VIP at once), and tells its listeners.
/// </summary>
public sealed class VantorSdkPayResult : IOnPayResult
{
    /// <summary>Every result after it was logged: success and the product id (a screen showing the outcome listens here).</summary>
    public event Action<bool, string>? Completed;

    public void OnPayResult(bool success, string productId, string orderId, string failedCode, string failedMsg)
    {
        Log(success, productId, failedCode, failedMsg);
        // the game's handler is registered as a service by the game bindings
        Keyfall.Engine.EngineContext.CurrentOrNull?.Services.GetOrNull<IOnPayResult>()?.OnPayResult(success, productId, orderId, failedCode, failedMsg);
        Completed?.Invoke(success, productId);
    }

    private static void Log(bool success, string productId, string failedCode, string failedMsg)
    {
        if (success) SdkLog.Info("支付成功：" + productId);
        else SdkLog.Info("支付失败，productId=" + productId + "，failedCode=" + failedCode + "，failedMsg=" + failedMsg);
    }
}

/// <summary>Default gift-result handler: it only logs.</summary>
public sealed class VantorSdkGiftResult : IOnGiftResult
{
    public void OnGiftResult(bool success, int count, string productName) =>
        SdkLog.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture,
            success ? "兑换成功,count={0}，productName={1}" : "兑换失败,count={0}，productName={1}", count, productName));
}

/// <summary>Creates objects by class name, looking the name up directly and then in every loaded module.</summary>
public static class ClassFactory
{
    public static Type? FindType(string fullName)
    {
        if (string.IsNullOrWhiteSpace(fullName)) return null;
        var direct = Type.GetType(fullName, throwOnError: false);
        if (direct is not null) return direct;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            var t = asm.GetType(fullName, throwOnError: false);
            if (t is not null) return t;
        }
        return null;
    }

    /// <summary>Creates <paramref name="fullName"/> as a <typeparamref name="T"/>, or null with the reason in <paramref name="error"/>.</summary>
    public static T? Create<T>(string fullName, out string? error) where T : class
    {
        error = null;
        var type = FindType(fullName);
        if (type is null || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            error = fullName + " 不可转为 " + typeof(T).Name + ",请检查是否引入" + fullName;
            return null;
        }
        object? created;
        try
        {
            created = Activator.CreateInstance(type);
        }
        catch (System.Reflection.TargetInvocationException e)
        {
            error = fullName + " 创建失败: " + (e.InnerException?.Message ?? e.Message);
            return null;
        }
        if (created is T typed) return typed;
        error = fullName + " 不可转为 " + typeof(T).Name + ",请检查是否引入" + fullName;
        return null;
    }
}
