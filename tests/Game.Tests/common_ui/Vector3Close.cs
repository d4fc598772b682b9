using System.Numerics;

namespace Kvw.Game.Tests.common_ui;

/// <summary>Positions within a thousandth of a unit of each other.</summary>
internal sealed class Vector3Close : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

    public int GetHashCode(Vector3 v) => 0;
}
