using System.Runtime.InteropServices;

namespace Kvw.Engine;

/// <summary>The few calls of the system's SDL2 the window uses, and the layouts of what they pass.</summary>
internal static unsafe partial class Sdl
{
    private const string Lib = "libSDL2-2.0.so.0";

    public const uint InitVideo = 0x20;
    public const uint InitEvents = 0x4000;

    public const int WindowPosCentered = 0x2FFF0000;
    public const uint WindowOpengl = 0x2;
    public const uint WindowShown = 0x4;
    public const uint WindowHidden = 0x8;
    public const uint WindowResizable = 0x20;
    public const uint WindowFullscreenDesktop = 0x1001;

    public const uint RendererAccelerated = 0x2;
    public const uint RendererPresentVsync = 0x4;

    // Bytes R, G, B, A in memory on a little-endian machine: the renderer's own order.
    public const uint PixelFormatAbgr8888 = 0x16762004;
    public const int TextureAccessStreaming = 1;

    public const uint EventQuit = 0x100;
    public const uint EventWindow = 0x200;
    public const uint EventKeyDown = 0x300;
    public const uint EventKeyUp = 0x301;
    public const uint EventTextInput = 0x303;
    public const uint EventMouseMotion = 0x400;
    public const uint EventMouseButtonDown = 0x401;
    public const uint EventMouseButtonUp = 0x402;
    public const uint EventMouseWheel = 0x403;
    public const uint EventFingerDown = 0x700;
    public const uint EventFingerUp = 0x701;
    public const uint EventFingerMotion = 0x702;

    public const byte WindowEventSizeChanged = 6;
    public const byte WindowEventFocusGained = 12;
    public const byte WindowEventFocusLost = 13;
    public const byte WindowEventClose = 14;

    /// <summary>The mouse id SDL gives the mouse events it makes up from touches.</summary>
    public const uint TouchMouseId = uint.MaxValue;

    public const byte ButtonLeft = 1;
    public const byte ButtonMiddle = 2;
    public const byte ButtonRight = 3;

    [StructLayout(LayoutKind.Sequential)]
    public struct Rect
    {
        public int X;
        public int Y;
        public int W;
        public int H;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct DisplayMode
    {
        public uint Format;
        public int W;
        public int H;
        public int RefreshRate;
        public nint DriverData;
    }

    [StructLayout(LayoutKind.Sequential)]
    public struct RendererInfo
    {
        public nint Name;
        public uint Flags;
        public uint TextureFormatCount;
        public fixed uint TextureFormats[16];
        public int MaxTextureWidth;
        public int MaxTextureHeight;
    }

    /// <summary>The event union: the fields of each kind the window reads, at their offsets.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 56)]
    public struct Event
    {
        [FieldOffset(0)] public uint Type;
        [FieldOffset(4)] public uint Timestamp;

        // Window events.
        [FieldOffset(8)] public uint WindowId;
        [FieldOffset(12)] public byte WindowEvent;

        // Keys: the state, the repeat flag, then the key's scancode and code.
        [FieldOffset(13)] public byte KeyRepeat;
        [FieldOffset(16)] public int KeyScancode;
        [FieldOffset(20)] public int KeySym;

        // Text input: up to 31 bytes of UTF-8, zero-ended.
        [FieldOffset(12)] public fixed byte Text[32];

        // Mouse motion and buttons: the mouse, then the button, then the position in window coordinates.
        [FieldOffset(12)] public uint MouseWhich;
        [FieldOffset(16)] public byte MouseButton;
        [FieldOffset(20)] public int MouseX;
        [FieldOffset(24)] public int MouseY;

        // The wheel: whole steps, then its direction (1: flipped).
        [FieldOffset(16)] public int WheelX;
        [FieldOffset(20)] public int WheelY;
        [FieldOffset(24)] public uint WheelDirection;

        // Touch fingers: positions from 0 to 1 across the window.
        [FieldOffset(8)] public long TouchId;
        [FieldOffset(16)] public long FingerId;
        [FieldOffset(24)] public float FingerX;
        [FieldOffset(28)] public float FingerY;
    }

    [LibraryImport(Lib, EntryPoint = "SDL_Init")]
    public static partial int Init(uint flags);

    [LibraryImport(Lib, EntryPoint = "SDL_QuitSubSystem")]
    public static partial void QuitSubSystem(uint flags);

    [LibraryImport(Lib, EntryPoint = "SDL_GetError")]
    public static partial nint GetErrorPointer();

    public static string GetError() => Marshal.PtrToStringUTF8(GetErrorPointer()) ?? string.Empty;

    [LibraryImport(Lib, EntryPoint = "SDL_SetHint", StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.I4)]
    public static partial bool SetHint(string name, string value);

    [LibraryImport(Lib, EntryPoint = "SDL_CreateWindow", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint CreateWindow(string title, int x, int y, int w, int h, uint flags);

    [LibraryImport(Lib, EntryPoint = "SDL_DestroyWindow")]
    public static partial void DestroyWindow(nint window);

    [LibraryImport(Lib, EntryPoint = "SDL_GetWindowSize")]
    public static partial void GetWindowSize(nint window, out int w, out int h);

    [LibraryImport(Lib, EntryPoint = "SDL_GetWindowID")]
    public static partial uint GetWindowId(nint window);

    [LibraryImport(Lib, EntryPoint = "SDL_GetWindowDisplayIndex")]
    public static partial int GetWindowDisplayIndex(nint window);

    [LibraryImport(Lib, EntryPoint = "SDL_GetCurrentDisplayMode")]
    public static partial int GetCurrentDisplayMode(int displayIndex, out DisplayMode mode);

    [LibraryImport(Lib, EntryPoint = "SDL_CreateRenderer")]
    public static partial nint CreateRenderer(nint window, int index, uint flags);

    [LibraryImport(Lib, EntryPoint = "SDL_SetTextureScaleMode")]
    public static partial int SetTextureScaleMode(nint texture, int mode);

    public const int ScaleModeNearest = 0;
    public const int ScaleModeLinear = 1;

    [LibraryImport(Lib, EntryPoint = "SDL_DestroyRenderer")]
    public static partial void DestroyRenderer(nint renderer);

    [LibraryImport(Lib, EntryPoint = "SDL_GetRendererInfo")]
    public static partial int GetRendererInfo(nint renderer, out RendererInfo info);

    [LibraryImport(Lib, EntryPoint = "SDL_GetRendererOutputSize")]
    public static partial int GetRendererOutputSize(nint renderer, out int w, out int h);

    [LibraryImport(Lib, EntryPoint = "SDL_CreateTexture")]
    public static partial nint CreateTexture(nint renderer, uint format, int access, int w, int h);

    [LibraryImport(Lib, EntryPoint = "SDL_DestroyTexture")]
    public static partial void DestroyTexture(nint texture);

    [LibraryImport(Lib, EntryPoint = "SDL_UpdateTexture")]
    public static partial int UpdateTexture(nint texture, Rect* rect, void* pixels, int pitch);

    [LibraryImport(Lib, EntryPoint = "SDL_SetRenderDrawColor")]
    public static partial int SetRenderDrawColor(nint renderer, byte r, byte g, byte b, byte a);

    [LibraryImport(Lib, EntryPoint = "SDL_RenderClear")]
    public static partial int RenderClear(nint renderer);

    [LibraryImport(Lib, EntryPoint = "SDL_RenderCopy")]
    public static partial int RenderCopy(nint renderer, nint texture, Rect* source, Rect* destination);

    [LibraryImport(Lib, EntryPoint = "SDL_RenderPresent")]
    public static partial void RenderPresent(nint renderer);

    [LibraryImport(Lib, EntryPoint = "SDL_RenderSetViewport")]
    public static partial int RenderSetViewport(nint renderer, Rect* rect);

    /// <summary>Sets the function every event passes before it is queued or watched; 0 from it drops the event.</summary>
    [LibraryImport(Lib, EntryPoint = "SDL_SetEventFilter")]
    public static partial void SetEventFilter(delegate* unmanaged[Cdecl]<nint, Event*, int> filter, nint userData);

    public const int PeekEvent = 1;

    [LibraryImport(Lib, EntryPoint = "SDL_PeepEvents")]
    public static partial int PeepEvents(Event* events, int count, int action, uint minType, uint maxType);

    [LibraryImport(Lib, EntryPoint = "SDL_HasEvents")]
    public static partial int HasEvents(uint minType, uint maxType);

    [LibraryImport(Lib, EntryPoint = "SDL_GL_GetProcAddress", StringMarshalling = StringMarshalling.Utf8)]
    public static partial nint GlGetProcAddress(string name);

    public const uint GlRenderer = 0x1F01;

    /// <summary>The window's own pixels, which <see cref="UpdateWindowSurface"/> shows; a new surface after the window's size changed.</summary>
    [LibraryImport(Lib, EntryPoint = "SDL_GetWindowSurface")]
    public static partial Surface* GetWindowSurface(nint window);

    [LibraryImport(Lib, EntryPoint = "SDL_UpdateWindowSurface")]
    public static partial int UpdateWindowSurface(nint window);

    // Four bytes a pixel in the order B, G, R, then unused or alpha, on a little-endian machine; and R, G, B first.
    public const uint PixelFormatRgb888 = 0x16161804;
    public const uint PixelFormatArgb8888 = 0x16362004;
    public const uint PixelFormatBgr888 = 0x16561804;

    /// <summary>The start of SDL's surface: its flags, its format (whose first field is the format's code), size, row length and pixels.</summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Surface
    {
        public uint Flags;
        public uint* Format;
        public int W;
        public int H;
        public int Pitch;
        public nint Pixels;
    }

    [LibraryImport(Lib, EntryPoint = "SDL_PollEvent")]
    public static partial int PollEvent(out Event e);

    /// <summary>Puts an event on the queue as if the system had sent it (tests stand in for the user).</summary>
    [LibraryImport(Lib, EntryPoint = "SDL_PushEvent")]
    public static partial int PushEvent(ref Event e);

    [LibraryImport(Lib, EntryPoint = "SDL_StartTextInput")]
    public static partial void StartTextInput();

    [LibraryImport(Lib, EntryPoint = "SDL_StopTextInput")]
    public static partial void StopTextInput();

    [LibraryImport(Lib, EntryPoint = "SDL_PumpEvents")]
    public static partial void PumpEvents();

    [LibraryImport(Lib, EntryPoint = "SDL_GetNumTouchDevices")]
    public static partial int GetNumTouchDevices();

    [LibraryImport(Lib, EntryPoint = "SDL_GetTicks")]
    public static partial uint GetTicks();
}
