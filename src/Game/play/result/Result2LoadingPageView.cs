/*
 * Holds the texture widget that Result2LoadingPage.Initialize fills when present.
 */
using Kvw.Engine;

namespace Kvw.Play;

[Serializable]
public class Result2LoadingPageView
{
    public WidgetTexture? Eyecatch;
}
