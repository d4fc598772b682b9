/*
 * Provides the toolkit's static helpers for scene objects, label markup, sound volume and cache
 * files. New children are attached and reset by Place, which the AddChild overloads share. Markup
 * is recognised by ParseSymbol, which keeps the open colours on a stack owned by the caller;
 * StripSymbols runs the same parser without a stack. The volume sits in static fields, is read
 * from Preferences on first use and scales what PlaySound plays. Save and Load both resolve names
 * through CachePath before touching the disk.
 */
using System.Numerics;
using System.Text;
using Kvw.Engine;
using Debug = Vantor.Foundation.Debug;

namespace Kvw.Uikit;

/// <summary>
/// Scene utilities of the older toolkit: the UI sound volume and one-shot sounds, activation and
/// destruction of objects, child creation, the colour markup of label text, hierarchy paths for
/// messages, and whole-file save and load in the cache folder.
/// </summary>
public static partial class Lumo2Tools
{
    private const string SoundKey = "Sound";

    /// <summary>
    /// Set once mGlobalVolume holds a stored or assigned value, so Preferences is read at most
    /// once.
    /// </summary>
    private static bool mLoaded;
    private static float mGlobalVolume = 1f;

    public static float soundVolume
    {
        get
        {
            if (!mLoaded)
            {
                mLoaded = true;
                mGlobalVolume = Preferences.GetFloat(SoundKey, 1f);
            }
            return mGlobalVolume;
        }
        set
        {
            if (mGlobalVolume == value)
                return;
            // Marks the value as loaded, so that a later read does not replace it with the stored
            // one.
            mLoaded = true;
            mGlobalVolume = value;
            Preferences.SetFloat(SoundKey, value);
        }
    }

    public static bool fileAccess => true;

    public static EngineWebRequest? OpenURL(string url) => OpenURL(url, null);

    /// <summary>
    /// Without a form this is a GET, with one a POST of its data. An exception while building or
    /// sending is logged and gives null, so callers have to check the result.
    /// </summary>
    public static EngineWebRequest? OpenURL(string url, WebForm? form)
    {
        try
        {
            var request = form == null ? EngineWebRequest.Get(url) : EngineWebRequest.Post(url, form.Data, form.ContentType);
            return request.Send();
        }
        catch (Exception e)
        {
            Debug.LogError(e.Message);
            return null;
        }
    }

    public static int RandomRange(int min, int max)
    {
        // Equal bounds return at once without drawing a random number.
        if (min == max)
            return min;
        // The bounds may come in either order: 5 and 2 ask for Range(2, 6).
        return WorldRandom.Range(Math.Min(min, max), Math.Max(min, max) + 1);
    }

    public static string GetHierarchy(SceneObject obj)
    {
        var path = obj.Name;
        // Climbs from the object to its root, putting each name in front, so a label two levels
        // down reads "Root/Panel/Label", quotes included.
        for (var t = obj.Transform.Parent; t != null; t = t.Parent)
            path = t.Owner.Name + "/" + path;
        return "\"" + path + "\"";
    }

    /// <summary>
    /// Reads six digits from offset, two per channel, so the text must reach at least offset + 5.
    /// "80" gives 8 * 16 + 0 = 128, or about 0.502. Alpha is not read from the text.
    /// </summary>
    public static Color ParseColor(string text, int offset)
    {
        var r = (Lumo2Math.HexToDecimal(text[offset]) << 4) | Lumo2Math.HexToDecimal(text[offset + 1]);
        var g = (Lumo2Math.HexToDecimal(text[offset + 2]) << 4) | Lumo2Math.HexToDecimal(text[offset + 3]);
        var b = (Lumo2Math.HexToDecimal(text[offset + 4]) << 4) | Lumo2Math.HexToDecimal(text[offset + 5]);
        const float f = 1f / 255f;
        return new Color(f * r, f * g, f * b);
    }

    /// <summary>
    /// Shifting right by 8 drops the alpha byte: 0xFF0000FF becomes "FF0000".
    /// </summary>
    public static string EncodeColor(Color c) => Lumo2Math.DecimalToHex((int)((uint)Lumo2Math.ColorToInt(c) >> 8));

    /// <summary>Length of the colour markup at <paramref name="index"/> (a '['), 0 when there is none.</summary>
    public static int ParseSymbol(string text, int index, Lumo2BetterList<Color>? colors)
    {
        var length = text.Length;
        // The shortest markup, "[-]", takes three characters.
        if (index + 2 >= length)
            return 0;
        if (text[index + 1] == '-')
        {
            if (text[index + 2] != ']')
                return 0;
            // The last colour stays on the stack as the base, so a surplus "[-]" removes nothing
            // yet still counts as markup. A colour pushed onto an empty stack becomes that base.
            if (colors != null && colors.size > 1)
                colors.RemoveAt(colors.size - 1);
            return 3;
        }
        // A colour tag is eight characters, "[RRGGBB]", with the closing bracket seven places
        // after the opening one.
        if (index + 7 >= length || text[index + 7] != ']')
            return 0;
        // Without a stack only the brackets' places count and the digits are not checked:
        // "[abcxyz]" gives 8 here, but 0 when a stack is passed.
        if (colors == null)
            return 8;
        var c = ParseColor(text, index + 1);
        // Decoding and encoding again checks all six digits before the stack is touched: "00FF7G"
        // comes back as "00FF7F" and is refused at the last digit. Lower-case digits pass, since
        // the comparison is made in upper case.
        var encoded = EncodeColor(c);
        // A non-hexadecimal digit reads as 15 and does not survive the round trip.
        for (var i = 0; i < 6; i++)
        {
            if (encoded[i] != char.ToUpperInvariant(text[index + 1 + i]))
                return 0;
        }
        // An empty stack has no base colour to take the alpha from: the pushed colour stays opaque.
        if (colors.size > 0)
            c.a = colors[colors.size - 1].a;
        colors.Add(c);
        return 8;
    }

    public static string? StripSymbols(string? text)
    {
        if (text == null)
            return null;
        // A backslash followed by the letter n, as typed into a text field, becomes a real line
        // break first.
        text = text.Replace("\\n", "\n");
        var sb = new StringBuilder(text);
        for (var i = 0; i < sb.Length;)
        {
            if (sb[i] == '[')
            {
                // The text is taken from the builder afresh, because earlier removals have shifted
                // the positions.
                var n = ParseSymbol(sb.ToString(), i, null);
                if (n > 0)
                {
                    sb.Remove(i, n);
                    // The index stays put, as the text after the tag has moved to it and may open
                    // another tag. "[FF0000][-]Hi" ends as "Hi".
                    continue;
                }
            }
            i++;
        }
        return sb.ToString();
    }

    /// <summary>T's type name without "UI" in front (or without the engine's namespace).</summary>
    public static string GetName<T>()
    {
        // FullName begins with the namespace, so "UI" is found in front only for a type that has
        // none. A Kvw.Engine type loses that prefix, and others keep their full name.
        var s = typeof(T).FullName ?? typeof(T).Name;
        if (s.StartsWith("UI", StringComparison.Ordinal))
            return s[2..];
        const string engine = "Kvw.Engine.";
        return s.StartsWith(engine, StringComparison.Ordinal) ? s[engine.Length..] : s;
    }

    public static SceneObject AddChild(SceneObject? parent)
    {
        var go = new SceneObject("GameObject");
        if (parent != null)
            Place(go, parent);
        return go;
    }

    /// <summary>
    /// With a parent, the copy's own local position, rotation and scale are overwritten by Place;
    /// without one they stay as instantiated. A null prefab creates nothing.
    /// </summary>
    public static SceneObject? AddChild(SceneObject? parent, SceneObject? prefab)
    {
        if (prefab == null)
            return null;
        var go = SceneObject.Instantiate(prefab);
        if (parent != null)
            Place(go, parent);
        return go;
    }

    public static T AddChild<T>(SceneObject? parent) where T : Component, new()
    {
        var go = AddChild(parent);
        go.Name = GetName<T>();
        return go.AddComponent<T>();
    }

    /// <summary>
    /// The search starts at the object itself, so its own component wins over one higher up; null
    /// when none is found up to the root.
    /// </summary>
    public static T? FindInParents<T>(SceneObject? go) where T : class
    {
        if (go == null)
            return null;
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var c = t.Owner.GetComponent<T>();
            if (c != null)
                return c;
        }
        return null;
    }

    public static void Destroy(EngineObject? obj)
    {
        if (obj == null)
            return;
        try
        {
            // Destruction waits for the end of the frame, so the object is detached first and
            // walks over the parent's children no longer meet it.
            if (obj is SceneObject go)
                go.Transform.Parent = null;
            EngineObject.Destroy(obj);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e.Message);
        }
    }

    // There is no editor here: an immediate destroy still waits for the end of the frame.
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj == null)
            return;
        try
        {
            // Unlike Destroy, this leaves the parent link in place, so the object still counts
            // among its parent's children until it goes.
            EngineObject.Destroy(obj);
        }
        catch (Exception e)
        {
            Debug.LogWarning(e.Message);
        }
    }

    public static void Broadcast(string funcName) => Broadcast(funcName, null);

    public static void Broadcast(string funcName, object? param)
    {
        var roots = SceneWorld.Current.RootObjects;
        // Receivers may create or remove root objects, so the messages go out over a copy of the
        // list; roots added meanwhile are not reached.
        var snapshot = new SceneObject[roots.Count];
        for (var i = 0; i < snapshot.Length; i++)
            snapshot[i] = roots[i];
        foreach (var root in snapshot)
        {
            if (root != null)
                root.BroadcastMessage(funcName, param);
        }
    }

    /// <summary>
    /// Climbs from child towards the root, so any depth counts and a transform is also a child of
    /// itself.
    /// </summary>
    public static bool IsChild(Transform? parent, Transform? child)
    {
        if (parent == null || child == null)
            return false;
        for (var t = child; t != null; t = t.Parent)
        {
            if (t == parent)
                return true;
        }
        return false;
    }

    public static void Activate(Transform t) => t.Owner.SetActive(true);

    public static void Deactivate(Transform t) => t.Owner.SetActive(false);

    public static void SetActive(SceneObject go, bool state) => go.SetActive(state);

    public static void SetActiveSelf(SceneObject go, bool state) => go.SetActive(state);

    /// <summary>
    /// Switches the direct children only; the object's own flag and those of deeper descendants are
    /// not written.
    /// </summary>
    public static void SetActiveChildren(SceneObject go, bool state)
    {
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            if (state)
                Activate(t.GetChild(i));
            else
                Deactivate(t.GetChild(i));
        }
    }

    /// <summary>
    /// An object whose own flag is on still gives false while a parent is inactive.
    /// </summary>
    public static bool GetActive(SceneObject? go) => go != null && go.ActiveInHierarchy;

    /// <summary>
    /// Covers the whole hierarchy by recursion, inactive objects included.
    /// </summary>
    public static void SetLayer(SceneObject go, int layer)
    {
        go.Layer = layer;
        var t = go.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            SetLayer(t.GetChild(i).Owner, layer);
    }

    /// <summary>
    /// Halves go to the even number, 2.5 to 2 and 3.5 to 4, unlike Lumo2Math.RoundAwayFromZero.
    /// </summary>
    public static Vector3 Round(Vector3 v) => new(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));

    /// <summary>
    /// Writes a whole file of the cache folder through a temporary name, so a failed write never
    /// leaves half a file; null bytes delete it. A failure is logged and gives false.
    /// </summary>
    public static bool Save(string fileName, byte[]? bytes)
    {
        var path = CachePath(fileName);
        if (path == null)
        {
            Lumo2Debug.Log("Cannot save \"" + fileName + "\": the name leaves the cache folder.");
            return false;
        }
        if (bytes == null)
        {
            try
            {
                // Deleting a file that is not there counts as success.
                if (File.Exists(path))
                    File.Delete(path);
                return true;
            }
            catch (Exception e)
            {
                Lumo2Debug.Log(e.Message);
                return false;
            }
        }
        // The temporary file lies beside the target, so the final move stays within one folder. A
        // subfolder named in fileName must already exist, or the write fails and gives false.
        var temp = path + ".tmp";
        try
        {
            using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                file.Write(bytes, 0, bytes.Length);
            // The stream has to be closed by now, because an open handle that shares nothing can
            // block the move. The last argument lets it replace an existing file.
            File.Move(temp, path, true);
            return true;
        }
        catch (Exception e)
        {
            Lumo2Debug.Log(e.Message);
            try
            {
                File.Delete(temp);
            }
            catch (Exception)
            {
                // The temporary file may not exist or may stay locked; the real file is untouched either way.
            }
            return false;
        }
    }

    /// <summary>
    /// Gives null for a refused name, a missing file or a failed read; only the failed read is
    /// logged.
    /// </summary>
    public static byte[]? Load(string fileName)
    {
        var path = CachePath(fileName);
        if (path == null || !File.Exists(path))
            return null;
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            Lumo2Debug.Log(e.Message);
            return null;
        }
    }

    // A name that climbs out of the cache folder (or is rooted elsewhere) is refused.
    private static string? CachePath(string fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return null;
        var root = Path.GetFullPath(Application.TemporaryCachePath);
        // Combine returns a rooted fileName unchanged and GetFullPath resolves "..", so the
        // comparison below sees where the name really leads.
        var full = Path.GetFullPath(Path.Combine(root, fileName));
        // The closing separator keeps out sibling folders that share the beginning: with root
        // "/tmp/cache", "../cache2/a" must not match.
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }

    private static void Place(SceneObject go, SceneObject parent)
    {
        var t = go.Transform;
        // Attaching comes first because the local values written next are relative to the new
        // parent.
        t.SetParent(parent.Transform, false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        // Only the object itself takes the parent's layer; children of an instantiated prefab keep
        // theirs, and SetLayer is the call that covers them.
        go.Layer = parent.Layer;
    }
}
