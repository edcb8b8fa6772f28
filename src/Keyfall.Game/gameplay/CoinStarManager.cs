using Keyfall.Engine;
using Keyfall.Engine.UI;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Gameplay;

/// <summary>The player's coin and star balances, stored protected through <see cref="SecurePrefs"/>, with change listeners.</summary>
public sealed class CoinStarManager
{
    /// <summary>The balances of the running game, loaded on first use (the launch asks first).</summary>
    public static CoinStarManager Instance => Held.Ensure(() =>
    {
        var m = new CoinStarManager();
        m.StartInit();
        return m;
    });

    private int _coin, _star;
    private readonly List<Action<int>> _coinListeners = new();
    private readonly List<Action<int>> _starListeners = new();

    public const string CoinKey = "coinNum";
    public const string StarKey = "starNum";

    public void StartInit()
    {
        bool moved = MoveToProtected(CoinKey) | MoveToProtected(StarKey);
        if (moved) SecurePrefs.Store.Save();
        _coin = SecurePrefs.GetInt(CoinKey, 200);
        _star = SecurePrefs.GetInt(StarKey, 0);
    }

    /// <summary>
    /// Earlier builds stored a balance as a plain integer under its bare key. It moves to the protected entry once
    /// (a protected value already there wins: it is the newer one), and the plain entry goes, so no balance is lost.
    /// </summary>
    private static bool MoveToProtected(string key)
    {
        var prefs = SecurePrefs.Store;
        if (!prefs.HasKey(key)) return false;
        if (string.IsNullOrEmpty(prefs.GetString(SecurePrefs.StoredKey(key), "")))
            SecurePrefs.SetInt(key, prefs.GetInt(key, 0));
        prefs.DeleteKey(key);
        Log.Info($"moved the plain \"{key}\" balance to protected storage");
        return true;
    }

    public int CoinNum
    {
        get => _coin;
        set
        {
            _coin = value;
            SecurePrefs.SetInt(CoinKey, value);
            SecurePrefs.Store.Save();
            foreach (var l in _coinListeners.ToArray()) l(value);
        }
    }

    public int StarNum
    {
        get => _star;
        set
        {
            _star = value;
            SecurePrefs.SetInt(StarKey, value);
            SecurePrefs.Store.Save();
            foreach (var l in _starListeners.ToArray()) l(value);
        }
    }

    public void AddCoinCB(Action<int> listener)
    {
        if (!_coinListeners.Contains(listener)) _coinListeners.Add(listener);
    }

    public void AddStarCB(Action<int> listener)
    {
        if (!_starListeners.Contains(listener)) _starListeners.Add(listener);
    }

    public void RemoveCoinCB(Action<int> listener) => _coinListeners.Remove(listener);
    public void RemoveStarCB(Action<int> listener) => _starListeners.Remove(listener);
}

/// <summary>Shows one balance of <see cref="CoinStarManager"/> in the text on its object and follows its changes.</summary>
public abstract class BalanceText : Component
{
    private Action<int>? _listener;

    protected abstract int Current { get; }
    protected abstract void Subscribe(Action<int> listener);
    protected abstract void Unsubscribe(Action<int> listener);

    protected override void Start()
    {
        _listener = Show;
        Subscribe(_listener);
        Show(Current);
    }

    private void Show(int v)
    {
        var t = GameObject.GetComponent<Text>();
        if (t != null) t.Content = NumberText.Plain(v);
    }

    protected override void OnDestroy()
    {
        if (_listener != null) Unsubscribe(_listener);
    }
}

/// <summary>Shows the coin balance in the text on its object.</summary>
public sealed class SetCoinNum : BalanceText
{
    protected override int Current => CoinStarManager.Instance.CoinNum;
    protected override void Subscribe(Action<int> listener) => CoinStarManager.Instance.AddCoinCB(listener);
    protected override void Unsubscribe(Action<int> listener) => CoinStarManager.Instance.RemoveCoinCB(listener);
}

/// <summary>Shows the star balance in the text on its object.</summary>
public sealed class SetStarNum : BalanceText
{
    protected override int Current => CoinStarManager.Instance.StarNum;
    protected override void Subscribe(Action<int> listener) => CoinStarManager.Instance.AddStarCB(listener);
    protected override void Unsubscribe(Action<int> listener) => CoinStarManager.Instance.RemoveStarCB(listener);
}
