/*
 * Builds a fixed load of tweens for tests that watch many of them run together. The constructor
 * does the work: it starts the host, creates the shared target objects, then gives each new object
 * the component its tween needs before calling Begin. Callers advance time through Host and
 * inspect Tweens, which is in creation order. Disposing the crowd disposes its host.
 */
using System.Numerics;
using Kvw.Engine;
using Kvw.Uikit;

namespace Kvw.Game.Tests.uikit.tween;

/// <summary>
/// A host with objects each running one ping-pong tween, the kinds taken in turn: position, rotation,
/// scale, colour (of a widget, an added widget and a light), alpha, field of view, volume and transform.
/// </summary>
public sealed class TweenCrowd : IDisposable
{
    public TweenCrowd(int count)
    {
        Host = new HeadlessHost();
        var anchor = new SceneObject("anchor").Transform;
        anchor.Position = new Vector3(10, 10, 0);
        // Shared by the colour tweens, so several of them write to this one sprite in a frame.
        var added = new SceneObject("added").AddComponent<Lumo2UISprite>();
        Tweens = new Lumo2UITweener[count];
        for (var i = 0; i < count; i++)
        {
            var go = new SceneObject("tweened " + i);
            Lumo2UITweener t;
            switch (i % 8)
            {
                case 0:
                    t = Lumo2TweenPosition.Begin(go, 0.5f, new Vector3(100, 0, 0));
                    break;
                case 1:
                    t = Lumo2TweenRotation.Begin(go, 0.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1f));
                    break;
                case 2:
                    t = Lumo2TweenScale.Begin(go, 0.5f, new Vector3(2, 2, 2));
                    break;
                case 3:
                    go.AddComponent<Lumo2UISprite>();
                    go.AddComponent<Light>();
                    var c = Lumo2TweenColor.Begin(go, 0.5f, Color.Red);
                    c.AddWidget(added);
                    t = c;
                    break;
                case 4:
                    go.AddComponent<Lumo2UISprite>();
                    t = Lumo2TweenAlpha.Begin(go, 0.5f, 0f);
                    break;
                case 5:
                    // The field of view can be tweened without the camera being enabled.
                    go.AddComponent<Camera>().Enabled = false;
                    t = Lumo2TweenFOV.Begin(go, 0.5f, 30f);
                    break;
                case 6:
                    go.AddComponent<AudioSource>();
                    t = Lumo2TweenVolume.Begin(go, 0.5f, 0.5f);
                    break;
                default:
                    t = Lumo2TweenTransform.Begin(go, 0.5f, anchor);
                    break;
            }
            // A ping-pong tween turns round at each end instead of finishing, so the load stays
            // the same however long the host runs.
            t.style = Lumo2UITweener.Style.PingPong;
            // Eight kinds against six methods repeat after 24 objects, and a kind meets three
            // methods: the position tweens at 0, 8 and 16 get methods 0, 2 and 4.
            t.method = (Lumo2UITweener.Method)(i % 6);
            Tweens[i] = t;
        }
    }

    public HeadlessHost Host { get; }

    public Lumo2UITweener[] Tweens { get; }

    public void Dispose() => Host.Dispose();
}
