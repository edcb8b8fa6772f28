namespace Keyfall.Game.Tests.Content;

internal static class TestAudio
{
    /// <summary>A valid MPEG-1 Layer III stream of silent frames (128 kbit/s, 44.1 kHz, stereo, 26 ms each).</summary>
    public static byte[] SilentMp3(int frames, byte tag = 0)
    {
        const int frameLength = 417;
        var data = new byte[frames * frameLength];
        for (int f = 0; f < frames; f++)
        {
            int at = f * frameLength;
            data[at] = 0xFF; data[at + 1] = 0xFB; data[at + 2] = 0x90; data[at + 3] = 0x00;
            data[at + frameLength - 1] = tag; // ancillary byte: lets tests tell files apart
        }
        return data;
    }
}
