/*
 * Holds the texts of one language in mDictionary and replaces them when currentLanguage is given a
 * name that resolves, first among the listed assets, then in Resources. Load does the switch and
 * ends with the broadcast. Reading currentLanguage while none is loaded makes a choice through the
 * same setter, beginning with the saved preference. The static instance is found or created on
 * demand, and the lifecycle methods keep mInst on one component.
 */
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// The toolkit's localization: one language's texts read from a "key = value" file, the chosen language
/// kept in the preference "Language", and an "OnLocalize" broadcast to every UI root when it changes.
/// One instance per process, on an object that survives scene loads.
/// </summary>
public class Lumo2Localization : Behaviour
{
    public const string LanguagePreference = "Language";

    // One instance per thread's world: the game has one; worlds run side by side in tests.
    [ThreadStatic]
    private static Lumo2Localization? mInst;

    public string? startingLanguage;
    public TextAsset?[]? languages;

    protected Dictionary<string, string> mDictionary = new(StringComparer.Ordinal);
    protected string? mLanguage;

    /// <summary>
    /// Lets a caller ask without creating the object, which reading instance may do.
    /// </summary>
    public static bool isActive => EngineObject.Exists(mInst);

    public static Lumo2Localization instance
    {
        get
        {
            if (EngineObject.Exists(mInst))
                return mInst!;
            // A component already in the scene is preferred to a new one, which would have no
            // languages listed.
            mInst = SceneObject.FindComponent<Lumo2Localization>();
            if (EngineObject.Exists(mInst))
                return mInst!;
            var go = new SceneObject("_Localization");
            go.KeepAcrossLoads();
            mInst = go.AddComponent<Lumo2Localization>();
            return mInst;
        }
    }

    public string currentLanguage
    {
        get
        {
            if (!string.IsNullOrEmpty(mLanguage))
                return mLanguage;
            // Only Load sets mLanguage, so if it is still empty after an assignment, the name did
            // not resolve.
            currentLanguage = Preferences.GetString(LanguagePreference, string.Empty);
            if (string.IsNullOrEmpty(mLanguage))
                currentLanguage = startingLanguage ?? string.Empty;
            if (string.IsNullOrEmpty(mLanguage) && languages != null)
            {
                foreach (var asset in languages)
                {
                    if (asset == null)
                        continue;
                    currentLanguage = asset.Name;
                    break;
                }
            }
            return mLanguage ?? string.Empty;
        }
        set
        {
            // Compares with the loaded language, so assigning it again neither reloads nor
            // broadcasts.
            if (string.Equals(mLanguage, value, StringComparison.Ordinal))
                return;
            startingLanguage = value;
            if (!string.IsNullOrEmpty(value))
            {
                if (languages != null)
                {
                    foreach (var asset in languages)
                    {
                        if (asset != null && string.Equals(asset.Name, value, StringComparison.Ordinal))
                        {
                            Load(asset);
                            return;
                        }
                    }
                }
                // A name that is not listed serves as a resource path.
                var builtIn = Resources.Load<TextAsset>(value);
                if (builtIn != null)
                {
                    Load(builtIn);
                    return;
                }
            }
            // Reached with an empty or unresolved name; with no texts left, Get answers with the
            // keys.
            mDictionary.Clear();
            Preferences.DeleteKey(LanguagePreference);
        }
    }

    protected override void OnAwake()
    {
        // A second component removes its whole object and leaves the registered one in charge.
        if (EngineObject.Exists(mInst) && !ReferenceEquals(mInst, this))
        {
            EngineObject.Destroy(Owner);
            return;
        }
        mInst = this;
        Owner.KeepAcrossLoads();
    }

    protected override void OnEnabled()
    {
        if (!EngineObject.Exists(mInst))
            mInst = this;
    }

    protected override void OnStart()
    {
        if (!string.IsNullOrEmpty(startingLanguage))
            currentLanguage = startingLanguage;
    }

    protected override void OnDestroyed()
    {
        // A duplicate being destroyed must not unregister the live instance.
        if (ReferenceEquals(mInst, this))
            mInst = null;
    }

    private void Load(TextAsset asset)
    {
        // The language and its texts are both in place before the broadcast, so that a receiver
        // reading them gets the new ones.
        mLanguage = asset.Name;
        Preferences.SetString(LanguagePreference, mLanguage);
        mDictionary = new Lumo2ByteReader(asset).ReadDictionary();
        Lumo2UIRoot.Broadcast("OnLocalize", this);
    }

    /// <summary>The text for the key, or the key itself.</summary>
    public string Get(string key) => key != null && mDictionary.TryGetValue(key, out var v) ? v : key!;
}
