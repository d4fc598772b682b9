/*
 * Stores paragraphs already split into wrapped lines and copies a window of those lines into one
 * label. Add wraps a new paragraph and recounts mTotalLines; UpdateVisibleText turns mScroll into
 * a number of lines to skip and joins the lines that fit. The scroll distance is counted from the
 * top in Text style and from the newest line in Chat style.
 */
using Kvw.Engine;

namespace Kvw.Uikit;

/// <summary>
/// A scrolling list of paragraphs shown in one label: each added paragraph is wrapped with the label's
/// font, the oldest ones go beyond <see cref="maxEntries"/>, and the lines that fit the height show,
/// from the top (text) or from the end (chat).
/// </summary>
public class Lumo2UITextList : Behaviour
{
    public enum Style
    {
        Text = 0,
        Chat = 1,
    }

    public class Paragraph
    {
        public string text = string.Empty;
        public string[] lines = [];
    }

    public Style style = Style.Text;
    public Lumo2UILabel? textLabel;
    public float maxWidth;
    public float maxHeight;
    public int maxEntries = 50;
    public bool supportScrollWheel = true;

    protected char[] mSeparator = ['\n'];
    protected List<Paragraph> mParagraphs = [];
    protected float mScroll;
    protected bool mSelected;
    protected int mTotalLines;

    protected override void OnAwake()
    {
        textLabel ??= GetComponentInChildren<Lumo2UILabel>(true);
        // The paragraphs are wrapped here before they reach the label, so its own width limit is
        // turned off to keep it from breaking lines again.
        if (textLabel != null)
            textLabel.lineWidth = 0;
        var box = GetComponent<BoxCollider>();
        if (box == null)
            return;
        var scale = Transform.LossyScale;
        // An unset height is taken from the collider, converted to this object's units by the
        // ratio of the two world scales. A zero scale is left out to avoid the division.
        if (maxHeight <= 0f && scale.Y != 0f)
            maxHeight = box.Size.Y * box.Transform.LossyScale.Y / scale.Y;
        if (maxWidth <= 0f && scale.X != 0f)
            maxWidth = box.Size.X * box.Transform.LossyScale.X / scale.X;
    }

    public void Clear()
    {
        mParagraphs.Clear();
        UpdateVisibleText();
    }

    public void Add(string text) => Add(text, true);

    public void Add(string text, bool updateVisible)
    {
        Paragraph ce;
        if (mParagraphs.Count < maxEntries)
        {
            ce = new Paragraph();
        }
        else
        {
            // At the limit the oldest paragraph is taken off the front and its object reused for
            // the new text at the end.
            ce = mParagraphs[0];
            mParagraphs.RemoveAt(0);
        }
        ce.text = text ?? string.Empty;
        mParagraphs.Add(ce);
        if (textLabel != null && textLabel.font != null)
        {
            var scaleY = textLabel.cachedTransform.LocalScale.Y;
            ce.lines = textLabel.font.WrapText(ce.text, maxWidth / scaleY, textLabel.maxLineCount, textLabel.supportEncoding, textLabel.symbolStyle).Split(mSeparator);
            // Counted afresh over all paragraphs, since the one removed may have had a different
            // number of lines.
            mTotalLines = 0;
            foreach (var p in mParagraphs)
                mTotalLines += p.lines.Length;
        }
        if (updateVisible)
            UpdateVisibleText();
    }

    protected void OnSelect(bool selected) => mSelected = selected;

    protected void OnScroll(float val)
    {
        if (!mSelected || !supportScrollWheel)
            return;
        // The sign turns with the style because the scroll runs the other way in Chat. One unit of
        // wheel movement is ten lines.
        val *= style == Style.Chat ? 10f : -10f;
        mScroll = Math.Max(0f, mScroll + val);
        UpdateVisibleText();
    }

    protected void UpdateVisibleText()
    {
        if (textLabel == null || textLabel.font == null)
            return;
        var scaleY = textLabel.cachedTransform.LocalScale.Y;
        // A height of 100 with a label scale of 20 shows 5 lines. Without a height the limit is
        // high enough for any usual list.
        var visible = maxHeight > 0f ? (int)MathF.Floor(maxHeight / scaleY) : 100000;
        var skip = Lumo2Math.RoundToInt(mScroll);
        if (mTotalLines < skip + visible)
        {
            // Stops at the last full window: 12 lines with 5 visible allow a skip of 7 at most. It
            // is written back to mScroll, so scrolling back responds at once.
            skip = Math.Max(0, mTotalLines - visible);
            mScroll = skip;
        }
        if (style == Style.Chat)
            skip = Math.Max(0, mTotalLines - skip - visible);
        var sb = new System.Text.StringBuilder();
        foreach (var p in mParagraphs)
        {
            foreach (var line in p.lines)
            {
                if (skip > 0)
                {
                    skip--;
                    continue;
                }
                if (visible <= 0)
                    break;
                if (sb.Length > 0)
                    sb.Append('\n');
                sb.Append(line);
                visible--;
            }
        }
        textLabel.text = sb.ToString();
    }
}
