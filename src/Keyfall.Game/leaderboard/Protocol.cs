using System.Collections;
using System.Text;
using Google.Protobuf;
using Keyfall.Engine;
using Keyfall.Engine.Net;

namespace DuvorBillboardHttp;

/// <summary>
/// One leaderboard request: POSTs its framed body and settles exactly once, through <c>onSuccess</c> or
/// <c>onFail</c>. A transport failure, an HTTP error status and a body without a whole state all answer
/// <c>onFail</c>; an exception thrown by <c>onSuccess</c> is logged, never turned into a second answer.
/// </summary>
public sealed class Protocol
{
    public const int TimeoutSeconds = 10;
    public const string NoDescription = "无错误描述";
    public const string ContentType = "application/octet-stream;charset=UTF-8";

    readonly ProtocolFactory _owner;

    internal Protocol(ProtocolEnum protocolEnum, byte[] sendBuffer, string uri, ProtocolFactory owner)
    {
        this.protocolEnum = protocolEnum;
        this.sendBuffer = sendBuffer;
        this.uri = uri;
        _owner = owner;
    }

    public ProtocolEnum protocolEnum { get; set; }
    public ProtocolStateEnum stateEnum { get; set; }
    public readonly byte[] sendBuffer;
    /// <summary>True once the server answered the last exchange at all (an HTTP response, whatever its state).</summary>
    public bool Answered { get; private set; }
    public readonly string uri;

    /// <summary>The untyped form: <paramref name="onSuccess"/> takes nothing.</summary>
    public void Send(Action? onSuccess, Action<string>? onFail) =>
        Start(_ => { onSuccess?.Invoke(); return null; }, onFail);

    /// <summary>The typed form: <paramref name="onSuccess"/> gets the payload parsed as a <typeparamref name="T"/>.</summary>
    public void Send<T>(Action<T>? onSuccess, Action<string>? onFail) where T : IMessage<T>, new() =>
        Start(Typed(onSuccess), onFail);

    /// <summary>The typed form's reading of a payload: null once <paramref name="onSuccess"/> had the message, else the parse error.</summary>
    public static Func<byte[], string?> Typed<T>(Action<T>? onSuccess) where T : IMessage<T>, new() => payload =>
    {
        T message;
        try { message = SocketExtend.Deserialize<T>(payload); }
        catch (InvalidProtocolBufferException e) { return e.Message; }
        onSuccess?.Invoke(message);
        return null;
    };

    // handle returns an error text for onFail, or null once it has answered onSuccess.
    void Start(Func<byte[], string?> handle, Action<string>? onFail)
    {
        if (_owner.GameObject.IsDestroyed) { onFail?.Invoke("the request layer has ended"); return; }
        _owner.StartCoroutine(Exchange(handle, onFail));
    }

    IEnumerator Exchange(Func<byte[], string?> handle, Action<string>? onFail)
    {
        var op = WebRequest.Post(uri, sendBuffer, ContentType, timeoutSeconds: _owner.timeoutSeconds);
        yield return op;
        string? failure = Settle(op, handle);
        if (failure != null) Answer(onFail, failure);
    }

    string? Settle(WebRequestOperation op, Func<byte[], string?> handle)
    {
        Answered = op.Result is WebResult.Success or WebResult.ProtocolError;
        if (op.Result != WebResult.Success)
            return op.Result == WebResult.ProtocolError ? $"HTTP {op.ResponseCode}" : op.Error ?? op.Result.ToString();
        var body = op.Bytes ?? [];
        if (SocketExtend.ReadHead(body) is int state) stateEnum = (ProtocolStateEnum)state;
        return ReadBody(body, payload =>
        {
            try { return handle(payload); }
            catch (Exception e)
            {
                // onSuccess already had the answer: its own fault is not a failure of the exchange.
                Log.Exception(e, _owner);
                return null;
            }
        });
    }

    /// <summary>
    /// What the body of an HTTP success means: a whole state of 0 hands the rest to <paramref name="handle"/> (which
    /// returns null once it has answered, else a failure text); a short body or another state is a failure text.
    /// </summary>
    public static string? ReadBody(byte[] body, Func<byte[], string?> handle)
    {
        if (SocketExtend.ReadHead(body) is not int state) return $"short answer ({body.Length} bytes)";
        if (state != 0) return FailureText(body);
        return handle(body[SocketExtend.HeadLength..]);
    }

    /// <summary>The error text after a non-zero state: UTF-8 from byte 4 on, or "无错误描述" when at most one byte follows.</summary>
    public static string FailureText(ReadOnlySpan<byte> body) =>
        body.Length >= SocketExtend.HeadLength + 2 ? Encoding.UTF8.GetString(body[SocketExtend.HeadLength..]) : NoDescription;

    void Answer(Action<string>? onFail, string text)
    {
        try { onFail?.Invoke(text); }
        catch (Exception e) { Log.Exception(e, _owner); }
    }
}
