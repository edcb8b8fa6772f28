using Google.Protobuf;
using Keyfall.Engine;

namespace DuvorBillboardHttp;

/// <summary>
/// The one factory of leaderboard requests: an object "ProtocolFactory" that outlives scene changes and runs every
/// exchange, so an answer still arrives after the scene that asked has gone.
/// </summary>
public sealed class ProtocolFactory : Component
{
    /// <summary>Plain HTTP, port 5555, path "/": the fixed shape of the board server's address.</summary>
    public const string DefaultUri = "http://127.0.0.1:5555/";
    /// <summary>The setting that points the game at another board server (host, or a test's port).</summary>
    public const string UriSetting = "Leaderboard:ServerUrl";

    public string uri = DefaultUri;
    /// <summary>How long one exchange may take, both send forms alike.</summary>
    public int timeoutSeconds = Protocol.TimeoutSeconds;

    /// <summary>The factory of the running game, made (and initialised) on first use.</summary>
    public static ProtocolFactory Instance
    {
        get
        {
            var services = EngineContext.Current.Services;
            if (services.TryGet<ProtocolFactory>(out var f) && !f.GameObject.IsDestroyed) return f;
            var go = new GameObject("ProtocolFactory");
            GameObject.DontDestroyOnLoad(go);
            f = go.AddComponent<ProtocolFactory>();
            f.Init();
            services.Register(f);
            return f;
        }
    }

    public void Init()
    {
        string configured = Application.GetSetting(UriSetting, "");
        uri = Uri.TryCreate(configured, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp
            ? u.GetLeftPart(UriPartial.Authority) + "/"
            : DefaultUri;
    }

    /// <summary>A request with no message: the id and one zero byte (5 bytes).</summary>
    public Protocol Create(ProtocolEnum protocolEnum) => new(protocolEnum, SocketExtend.AddRequestHead([0], protocolEnum), uri, this);

    public Protocol Create<T>(ProtocolEnum protocolEnum, T message) where T : IMessage =>
        new(protocolEnum, SocketExtend.AddRequestHead(SocketExtend.Serialize(message), protocolEnum), uri, this);
}
