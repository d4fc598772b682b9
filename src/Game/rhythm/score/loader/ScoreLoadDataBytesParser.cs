using Vantor.Pattern.Formats.Bytes;

namespace ScorePlayer.Loader;

/// <summary>The parse entry: pattern bytes to <see cref="ScoreLoadData"/>. Safe on a worker thread; it touches no shared state.</summary>
public static class ScoreLoadDataBytesParser
{
    public const int PT_EVTT_NONE = 0;
    public const int PT_EVTT_NOTE = 1;
    public const int PT_EVTT_VOLUME = 2;
    public const int PT_EVTT_TEMPO = 3;
    public const int PT_EVTT_BEAT = 4;
    public const int PT_EVTT_USER = 5;

    public static ScoreLoadData Parse(byte[] buffer, string name, string ptPath, bool isUsingAudioPath, string audioPath)
    {
        new BytesLoader().LoadFromMemory(buffer, 0, buffer.Length, false, out var score);
        if (score.Header.PlayTime == 0.0f)
            throw new InvalidDataException(string.Format("ERROR: pt file parse failed. buffer = {0}, bufferSize = {1}", buffer, buffer.Length));
        return ScoreLoadData.Create(name, ptPath, isUsingAudioPath, audioPath, score);
    }
}
