/*
 * Steps a sprite through a sorted list of atlas names. RebuildSpriteList gathers the names at
 * start and when namePrefix changes, and OnUpdate adds up engine time and moves mIndex on. With
 * fewer than two names, or a rate of zero or less, nothing moves.
 */
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>Plays the atlas sprites whose names share a prefix as a flip-book on the sprite beside it.</summary>
public class Lumo2UISpriteAnimation : Behaviour
{
    public int mFPS = 30;
    public string mPrefix = "";
    public bool mLoop = true;
    public Lumo2UISprite? mSprite;
    public float mDelta;
    public int mIndex;
    public bool mActive = true;
    public List<string> mSpriteNames = [];

    public int frames => mSpriteNames.Count;

    public int framesPerSecond
    {
        get => mFPS;
        set => mFPS = value;
    }

    public string namePrefix
    {
        get => mPrefix;
        set
        {
            if (mPrefix == value)
                return;
            // Writing mPrefix directly skips the rebuild and leaves the old names playing.
            mPrefix = value;
            RebuildSpriteList();
        }
    }

    public bool loop
    {
        get => mLoop;
        set => mLoop = value;
    }

    public bool isPlaying => mActive;

    /// <summary>
    /// Starts a finished run again; the sprite itself changes only at the next step.
    /// </summary>
    public void Reset()
    {
        mActive = true;
        mIndex = 0;
    }

    protected override void OnStart() => RebuildSpriteList();

    protected override void OnUpdate()
    {
        if (!mActive || mSpriteNames.Count <= 1 || mFPS <= 0)
            return;
        mDelta += Time.DeltaTime;
        var rate = 1f / mFPS;
        // One frame per engine frame at most: the surplus waits in mDelta.
        if (mDelta <= rate)
            return;
        // At 30 frames a second a step is about 0.033 s, so 0.05 s gathered moves one frame and
        // keeps about 0.017 s.
        mDelta -= rate;
        if (++mIndex >= mSpriteNames.Count)
        {
            mIndex = 0;
            // Without looping, play stops here and the assignment below is skipped, so the last
            // image stays on screen although mIndex is already 0.
            mActive = mLoop;
        }
        if (mActive && mSprite != null)
        {
            mSprite.spriteName = mSpriteNames[mIndex];
            mSprite.MakePixelPerfect();
        }
    }

    public void RebuildSpriteList()
    {
        mSprite ??= Owner.GetComponent<Lumo2UISprite>();
        // CollectNames only appends, so old names have to go first.
        mSpriteNames.Clear();
        Lumo2UISpriteFrame.CollectNames(mSprite, mPrefix, mSpriteNames);
    }
}
