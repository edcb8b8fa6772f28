using Google.Protobuf;

namespace DuvorBillboardHttp;

/// <summary>Request ids: the first four bytes of every request, little-endian.</summary>
public enum ProtocolEnum { GetBillboardUpdateTime = 1, GetBillboard = 2, SendUserInfo = 3 }

/// <summary>Response states: the first four bytes of every response; anything but 0 is a failure.</summary>
public enum ProtocolStateEnum { Success = 0, Fail = 1 }

/// <summary>Framing and message helpers shared by the request layer and the board server.</summary>
public static class SocketExtend
{
    public const int HeadLength = 4;

    /// <summary>The request id as 4 little-endian bytes, then <paramref name="buffer"/> unchanged.</summary>
    public static byte[] AddRequestHead(byte[] buffer, ProtocolEnum protocolEnum) => AddHead(buffer, (int)protocolEnum);

    public static byte[] AddHead(ReadOnlySpan<byte> buffer, int head)
    {
        var framed = new byte[buffer.Length + HeadLength];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(framed, head);
        buffer.CopyTo(framed.AsSpan(HeadLength));
        return framed;
    }

    /// <summary>The 4-byte little-endian head of a framed body, or null when the body is shorter than that.</summary>
    public static int? ReadHead(ReadOnlySpan<byte> framed) =>
        framed.Length < HeadLength ? null : System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(framed);

    public static byte[] Serialize(IMessage message) => message.ToByteArray();

    /// <summary>Parses <paramref name="dataBytes"/> as a <typeparamref name="T"/>; a parse error is raised to the caller.</summary>
    public static T Deserialize<T>(byte[] dataBytes) where T : IMessage<T>, new() => new MessageParser<T>(() => new T()).ParseFrom(dataBytes);

    public static T Deserialize<T>(ReadOnlySpan<byte> dataBytes) where T : IMessage<T>, new() => new MessageParser<T>(() => new T()).ParseFrom(dataBytes);
}
