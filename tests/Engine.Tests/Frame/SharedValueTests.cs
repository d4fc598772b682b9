/*
 * Checks the values that a SceneWorld stores by type: worlds do not see each other's values, a
 * later type does not push out an earlier one, and null removes a value.
 */
namespace Kvw.Engine.Tests.Frame;

public class SharedValueTests
{
    /// <summary>
    /// Each T makes a separate closed type, so this one class gives the tests as many distinct keys
    /// as they need.
    /// </summary>
    private sealed class Marker<T>
    {
        public string Name = string.Empty;
    }

    private static void Put<T>(SceneWorld world, string name) => world.SetShared(new Marker<T> { Name = name });

    private static string? Read<T>(SceneWorld world) => world.GetShared<Marker<T>>()?.Name;

    [Fact]
    public void Shared_values_are_kept_per_world_and_per_type_and_null_clears_one()
    {
        var a = new SceneWorld();
        var b = new SceneWorld();
        Put<int>(a, "a-int");
        Put<int>(b, "b-int");
        Put<string>(a, "a-string");
        Assert.Equal("a-int", Read<int>(a));
        Assert.Equal("b-int", Read<int>(b));
        Assert.Equal("a-string", Read<string>(a));
        Assert.Null(Read<string>(b));

        // More types than a world holds at first: the later ones are kept as well, the earlier ones stay.
        Put<byte>(a, "1"); Put<sbyte>(a, "2"); Put<short>(a, "3"); Put<ushort>(a, "4"); Put<uint>(a, "5");
        Put<long>(a, "6"); Put<ulong>(a, "7"); Put<float>(a, "8"); Put<double>(a, "9"); Put<decimal>(a, "10");
        Put<char>(a, "11"); Put<bool>(a, "12"); Put<DateTime>(a, "13"); Put<TimeSpan>(a, "14"); Put<Guid>(a, "15");
        Put<Half>(a, "16"); Put<nint>(a, "17"); Put<nuint>(a, "18"); Put<object>(a, "19"); Put<Version>(a, "20");
        Assert.Equal("20", Read<Version>(a));
        Assert.Equal("1", Read<byte>(a));
        Assert.Equal("a-int", Read<int>(a));
        Assert.Null(Read<Version>(b));

        // The type is written out because null gives the compiler nothing to infer it from, and
        // the type selects the value to clear.
        a.SetShared<Marker<int>>(null);
        Assert.Null(Read<int>(a));
        Assert.Equal("b-int", Read<int>(b));
        // Clearing a type that was not set in this world must be harmless.
        b.SetShared<Marker<Uri>>(null);
        Assert.Null(Read<Uri>(b));
    }
}
