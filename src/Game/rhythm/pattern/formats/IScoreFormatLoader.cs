/*
 * Lets a caller turn a byte range into a composed score without knowing its format.
 */
using Vantor.Pattern.Score;

namespace Vantor.Pattern.Formats;

public interface IScoreFormatLoader
{
    bool LoadFromMemory(byte[] buffer, int offset, int length, bool insertStartNote, out ComposedScore outScore);
}
