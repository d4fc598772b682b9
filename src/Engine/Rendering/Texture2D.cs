using SkiaSharp;

namespace Kvw.Engine;

/// <summary>
/// A texture in RGBA32, RGB24 or Alpha8, rows stored bottom row first (v = 0 at the bottom). PNG and JPEG
/// images decode into RGBA32. Only the first level's texels are kept: a mip chain is a count the
/// software renderer, which always samples the first level, never needs.
/// </summary>
public sealed partial class Texture2D : Texture
{
    private byte[] data;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32)
    {
        Reinitialize(width, height, format);
        data ??= [];
    }

    /// <summary>A texture with or without a mip chain (its level count is all that a chain changes here).</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
        : this(width, height, format)
    {
        MipmapCount = mipChain ? LevelsFor(width, height) : 1;
    }

    /// <summary>The largest side of an image that is decoded: what the renderer takes.</summary>
    public const int MaxImageSize = 8192;

    public TextureFormat Format { get; private set; }

    /// <summary>Mip levels: 1 without a chain, else down to a 1 x 1 level.</summary>
    public int MipmapCount { get; private set; } = 1;

    /// <summary>How coordinates outside 0..1 are read. The software renderer always clamps.</summary>
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>How texels are blended when drawn. The software renderer always filters bilinearly.</summary>
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public static int BytesPerTexel(TextureFormat format) => format switch
    {
        TextureFormat.Alpha8 => 1,
        TextureFormat.RGB24 => 3,
        _ => 4,
    };

    /// <summary>Resizes and clears the texture.</summary>
    public void Reinitialize(int width, int height, TextureFormat format)
    {
        if (width < 0 || height < 0)
            throw new ArgumentOutOfRangeException(nameof(width), "ERROR: Texture2D.Reinitialize failed. size = " + width + "x" + height);
        if (format != TextureFormat.Alpha8 && format != TextureFormat.RGBA32 && format != TextureFormat.RGB24)
            throw new ArgumentOutOfRangeException(nameof(format), "ERROR: Texture2D.Reinitialize failed. format = " + format);
        Width = width;
        Height = height;
        Format = format;
        data = new byte[checked(width * height * BytesPerTexel(format))];
        if (MipmapCount > 1)
            MipmapCount = LevelsFor(width, height);
    }

    /// <summary>The texel bytes, bottom row first; the array is the texture's own.</summary>
    public byte[] GetRawTextureData() => data;

    public void LoadRawTextureData(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length != data.Length)
            throw new ArgumentException("ERROR: Texture2D.LoadRawTextureData failed. bytes = " + bytes.Length + ", expected = " + data.Length);
        bytes.CopyTo(data);
    }

    public Color32 GetPixel32(int x, int y)
    {
        var i = Index(x, y);
        return Format switch
        {
            TextureFormat.Alpha8 => new Color32(255, 255, 255, data[i]),
            TextureFormat.RGB24 => new Color32(data[i], data[i + 1], data[i + 2], 255),
            _ => new Color32(data[i], data[i + 1], data[i + 2], data[i + 3]),
        };
    }

    /// <summary>Every texel as RGBA, bottom row first (Alpha8 reads as white, RGB24 as opaque).</summary>
    public Color32[] GetPixels32()
    {
        var pixels = new Color32[Width * Height];
        var bpp = BytesPerTexel(Format);
        for (int p = 0, i = 0; p < pixels.Length; p++, i += bpp)
        {
            pixels[p] = Format switch
            {
                TextureFormat.Alpha8 => new Color32(255, 255, 255, data[i]),
                TextureFormat.RGB24 => new Color32(data[i], data[i + 1], data[i + 2], 255),
                _ => new Color32(data[i], data[i + 1], data[i + 2], data[i + 3]),
            };
        }
        return pixels;
    }

    /// <summary>
    /// Copies a block of the frame rendered so far (pixels from the bottom-left corner of the screen) into
    /// the texture at (destX, destY). Reading makes the software renderer draw the frame; a block reaching
    /// past the screen or the texture is cut to both.
    /// </summary>
    public void ReadPixels(int x, int y, int width, int height, int destX, int destY)
    {
        if (!IsAlive)
            throw new InvalidOperationException("ERROR: Texture2D.ReadPixels failed. The texture was destroyed.");
        if (Format == TextureFormat.Alpha8)
            throw new InvalidOperationException("ERROR: Texture2D.ReadPixels failed. format = " + Format);
        SceneWorld.Current.Rendering.ReadFrame(this, x, y, width, height, destX, destY);
    }

    public void SetPixel32(int x, int y, Color32 c)
    {
        var i = Index(x, y);
        if (Format == TextureFormat.Alpha8)
        {
            data[i] = c.a;
            return;
        }
        data[i] = c.r;
        data[i + 1] = c.g;
        data[i + 2] = c.b;
        if (Format == TextureFormat.RGBA32)
            data[i + 3] = c.a;
    }

    /// <summary>Kept for callers that upload after editing; texels are read straight from memory here.</summary>
    public void Apply()
    {
    }

    /// <summary>
    /// Replaces the texture with a decoded PNG or JPEG image (taking its size, in RGBA32). False, and the
    /// texture unchanged, when the bytes are not such an image.
    /// </summary>
    public bool LoadImage(byte[]? bytes)
    {
        if (!IsAlive || DecodeImage(bytes) is not { } image)
            return false;
        LoadDecoded(image);
        return true;
    }

    /// <summary>
    /// A PNG or JPEG image's texels as <see cref="LoadImage"/> would take them (RGBA32, bottom row first), or null
    /// when the bytes are not such an image. It touches no texture, so a worker may decode ahead of the load.
    /// </summary>
    internal static DecodedImage? DecodeImage(byte[]? bytes)
    {
        if (bytes == null || bytes.Length == 0)
            return null;
        using var decoded = Decode(bytes);
        if (decoded == null)
            return null;
        var stride = decoded.Width * 4;
        var pixels = new byte[stride * decoded.Height];
        var source = PixelsOf(decoded);
        // Images come top row first; textures keep the bottom row first.
        for (var row = 0; row < decoded.Height; row++)
            source.Slice(row * decoded.RowBytes, stride).CopyTo(pixels.AsSpan((decoded.Height - 1 - row) * stride, stride));
        return new DecodedImage(decoded.Width, decoded.Height, pixels);
    }

    /// <summary>Takes a decoded image's size and texels (the array becomes the texture's own).</summary>
    internal void LoadDecoded(DecodedImage image)
    {
        Width = image.Width;
        Height = image.Height;
        Format = TextureFormat.RGBA32;
        data = image.Pixels;
    }

    /// <summary>An image decoded to RGBA32 texels, bottom row first.</summary>
    internal sealed record DecodedImage(int Width, int Height, byte[] Pixels);

    /// <summary>A new texture from image bytes, or null when they are not a PNG or JPEG image.</summary>
    public static Texture2D? FromImage(byte[]? bytes, string name = "")
    {
        var texture = new Texture2D(4, 4) { Name = name };
        return texture.LoadImage(bytes) ? texture : null;
    }

    /// <summary>A new texture from an image decoded ahead: the very texture <see cref="FromImage"/> makes of its bytes.</summary>
    internal static Texture2D FromDecoded(DecodedImage image, string name)
    {
        var texture = new Texture2D(4, 4) { Name = name };
        texture.LoadDecoded(image);
        return texture;
    }

    /// <summary>The texture as a PNG image (top row first, as images are stored).</summary>
    public byte[] EncodeToPNG()
    {
        if (Format == TextureFormat.RGB24)
        {
            var opaque = OpaqueCopy();
            try
            {
                return opaque.EncodeToPNG();
            }
            finally
            {
                opaque.Destroy();
            }
        }
        var info = new SKImageInfo(Width, Height, Format == TextureFormat.Alpha8 ? SKColorType.Alpha8 : SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        var stride = Width * BytesPerTexel(Format);
        var target = PixelsOf(bitmap);
        for (var row = 0; row < Height; row++)
            data.AsSpan((Height - 1 - row) * stride, stride).CopyTo(target.Slice(row * bitmap.RowBytes, stride));
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        return png.ToArray();
    }

    /// <summary>
    /// A handle for native plugins that write into the texture; only the platform's own plugins resolve
    /// it back (<see cref="FromNativeHandle"/>). The same texture always gives the same handle.
    /// </summary>
    public IntPtr GetNativeTexturePtr()
    {
        if (!IsAlive)
            return IntPtr.Zero;
        var handle = (IntPtr)InstanceId;
        lock (NativeHandles)
            NativeHandles[handle] = this;
        return handle;
    }

    /// <summary>The live texture a handle names, or null.</summary>
    internal static Texture2D? FromNativeHandle(IntPtr handle)
    {
        lock (NativeHandles)
            return NativeHandles.TryGetValue(handle, out var t) && t.IsAlive ? t : null;
    }

    private static readonly Dictionary<IntPtr, Texture2D> NativeHandles = [];

    private protected override void ReleasePixels()
    {
        data = [];
        lock (NativeHandles)
            NativeHandles.Remove((IntPtr)InstanceId);
    }

    private static int LevelsFor(int width, int height)
    {
        var levels = 1;
        for (var side = Math.Max(width, height); side > 1; side >>= 1)
            levels++;
        return levels;
    }

    private Texture2D OpaqueCopy()
    {
        var copy = new Texture2D(Width, Height, TextureFormat.RGBA32);
        var target = copy.data;
        for (int s = 0, t = 0; s < data.Length; s += 3, t += 4)
        {
            target[t] = data[s];
            target[t + 1] = data[s + 1];
            target[t + 2] = data[s + 2];
            target[t + 3] = 255;
        }
        return copy;
    }

    private static unsafe Span<byte> PixelsOf(SKBitmap bitmap) => new((void*)bitmap.GetPixels(), bitmap.ByteCount);

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), "ERROR: Texture2D.GetPixel failed. x = " + x + ", y = " + y + ", size = " + Width + "x" + Height);
        return (y * Width + x) * BytesPerTexel(Format);
    }

    /// <summary>
    /// Loads the image library and decodes one small image with it, touching no texture: the first real
    /// decode then does not pay for either. For a worker while a host starts.
    /// </summary>
    public static void WarmUp()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(1, 1, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var image = SKImage.FromBitmap(bitmap);
        using var png = image.Encode(SKEncodedImageFormat.Png, 100);
        using var decoded = Decode(png.ToArray());
    }

    private static SKBitmap? Decode(byte[] bytes)
    {
        using var codec = SKCodec.Create(new SKMemoryStream(bytes));
        if (codec == null)
            return null;
        if (codec.EncodedFormat != SKEncodedImageFormat.Png && codec.EncodedFormat != SKEncodedImageFormat.Jpeg)
            return null;
        // The header's size is only a claim: past what the renderer draws it is no image, before any pixel is made.
        if (codec.Info.Width <= 0 || codec.Info.Height <= 0 || codec.Info.Width > MaxImageSize || codec.Info.Height > MaxImageSize)
            return null;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var bitmap = new SKBitmap(info);
        if (bitmap.GetPixels() == IntPtr.Zero)
        {
            bitmap.Dispose();
            return null;
        }
        var result = codec.GetPixels(info, bitmap.GetPixels());
        if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput)
        {
            bitmap.Dispose();
            return null;
        }
        if (result == SKCodecResult.IncompleteInput)
        {
            // A truncated image is bad input, not a picture with a grey bottom.
            bitmap.Dispose();
            return null;
        }
        return bitmap;
    }
}
