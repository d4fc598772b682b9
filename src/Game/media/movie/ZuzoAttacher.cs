using Kvw.Engine;

namespace Vantor.Foundation.Movie;

/// <summary>An attacher component that shows nothing; derived attachers override both steps.</summary>
public class ZuzoAttacher : Behaviour, IZuzoVideoAttacher
{
    public virtual void AttachMaterial(ZuzoVideo video)
    {
    }

    public virtual void DetachMaterial(ZuzoVideo video)
    {
    }
}
