using System.Runtime.InteropServices;
using System.Security;

namespace Vantor.Foundation.Security;

/// <summary>Building a protected string from text and reading it back as one byte per character.</summary>
public static class SecureStringExtensions
{
    /// <summary>Appends the text character by character; a character above 127 fails.</summary>
    public static void Append(this SecureString ss, string str)
    {
        foreach (var c in str)
        {
            if (c > 127)
                throw new ArgumentException();
            ss.AppendChar(c);
        }
    }

    /// <summary>The text as one byte per character; the unprotected native copy is zeroed and freed before returning.</summary>
    public static byte[] ToAnsiBytes(this SecureString ss)
    {
        var bytes = new byte[ss.Length];
        var native = Marshal.SecureStringToGlobalAllocAnsi(ss);
        try
        {
            Marshal.Copy(native, bytes, 0, bytes.Length);
        }
        finally
        {
            Marshal.ZeroFreeGlobalAllocAnsi(native);
        }
        return bytes;
    }
}
