using System.Numerics;

namespace Kvw.Engine;

/// <summary>
/// What a capture draws, in drawing order: clears, meshes with their vertices already placed on the bitmap,
/// and video planes. It is written on the main thread and then drawn in bands of rows, each band every
/// command cut to its rows; the pixels come out as from one draw of the whole frame. Nothing is allocated
/// once the lists have grown to the frame's size.
/// </summary>
internal sealed unsafe class DrawList
{
    private Command[] commands = new Command[64];
    private int count;
    private float[] xs = new float[1024];
    private float[] ys = new float[1024];
    private bool[] behind = new bool[1024];
    private int placed;
    private byte* pixels;
    private int length;
    private int stride;

    public int Height { get; private set; }

    public int Count => count;

    /// <summary>Starts a frame into native pixels that stay put until it is drawn.</summary>
    public void Begin(byte* frame, int byteCount, int rowBytes, int height)
    {
        Clear();
        pixels = frame;
        length = byteCount;
        stride = rowBytes;
        Height = height;
    }

    /// <summary>Drops what the last frame referred to, so the list keeps no mesh or player alive.</summary>
    public void Clear()
    {
        Array.Clear(commands, 0, count);
        count = 0;
        placed = 0;
        pixels = null;
        length = 0;
    }

    public void Fill(int x0, int y0, int x1, int y1, byte r, byte g, byte b, byte a)
    {
        ref var c = ref Next();
        c = new Command(Kind.Fill, x0, y0, x1, y1) { Color = (uint)(r | (g << 8) | (b << 16) | (a << 24)) };
    }

    public void Video(VideoPlayer player, int x0, int y0, int x1, int y1)
    {
        ref var c = ref Next();
        c = new Command(Kind.Video, x0, y0, x1, y1) { Player = player };
    }

    public void Mesh(Mesh mesh, Matrix4x4 toCamera, Material material, in Rasterizer.Viewport vp)
    {
        var verts = mesh.VertexData;
        if (mesh.TriangleData.Length < 3 || verts.Length == 0)
            return;
        if (xs.Length < placed + verts.Length)
        {
            var n = Math.Max(placed + verts.Length, xs.Length * 2);
            Array.Resize(ref xs, n);
            Array.Resize(ref ys, n);
            Array.Resize(ref behind, n);
        }
        var (top, bottom) = Rasterizer.Project(verts, toCamera, vp, xs.AsSpan(placed, verts.Length), ys.AsSpan(placed, verts.Length), behind.AsSpan(placed, verts.Length));
        var first = placed;
        placed += verts.Length;
        top = Math.Max(top, vp.Y0);
        bottom = Math.Min(bottom, vp.Y1 - 1);
        if (top > bottom)
            return;
        ref var c = ref Next();
        c = new Command(Kind.Mesh, vp.X0, top, vp.X1, bottom + 1) { Mesh = mesh, Material = material, Viewport = vp, First = first, Vertices = verts.Length };
    }

    /// <summary>Draws every command into the rows from y0 up to y1 only.</summary>
    public void Draw(int y0, int y1)
    {
        var frame = new Span<byte>(pixels, length);
        for (var i = 0; i < count; i++)
        {
            ref readonly var c = ref commands[i];
            var from = Math.Max(c.Y0, y0);
            var to = Math.Min(c.Y1, y1);
            if (from >= to)
                continue;
            switch (c.Kind)
            {
                case Kind.Fill:
                    Rasterizer.Fill(frame, stride, c.X0, from, c.X1, to, c.Color);
                    break;
                case Kind.Video:
                    c.Player!.DrawPlane(frame, stride, c.X0, c.Y0, c.X1, c.Y1, from, to);
                    break;
                default:
                    var at = new Rasterizer.Projection(xs.AsSpan(c.First, c.Vertices), ys.AsSpan(c.First, c.Vertices), behind.AsSpan(c.First, c.Vertices));
                    Rasterizer.DrawMesh(c.Mesh!, c.Material!, c.Viewport.Rows(from, to), at, frame, stride);
                    break;
            }
        }
    }

    private ref Command Next()
    {
        if (count == commands.Length)
            Array.Resize(ref commands, count * 2);
        return ref commands[count++];
    }

    private enum Kind : byte
    {
        Fill,
        Video,
        Mesh,
    }

    /// <summary>One command and the rows it may touch (from Y0 up to Y1).</summary>
    private struct Command(Kind kind, int x0, int y0, int x1, int y1)
    {
        public readonly Kind Kind = kind;
        public readonly int X0 = x0;
        public readonly int Y0 = y0;
        public readonly int X1 = x1;
        public readonly int Y1 = y1;
        public uint Color;
        public Mesh? Mesh;
        public Material? Material;
        public VideoPlayer? Player;
        public Rasterizer.Viewport Viewport;
        public int First;
        public int Vertices;
    }
}
