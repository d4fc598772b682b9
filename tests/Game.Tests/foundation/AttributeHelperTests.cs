/*
 * Contrasts two ways of reading a class attribute, using a marked class and an unmarked one
 * derived from it: GenericMold looks at the type alone, while AttributeHelper includes base
 * classes unless told otherwise.
 */
using Vantor.Foundation;

namespace Kvw.Game.Tests.foundation;

public class AttributeHelperTests
{
    [MoldPath("Molds/Test/Base")]
    private class Attributed
    {
    }

    private sealed class Derived : Attributed
    {
    }

    [Fact]
    public void The_mold_path_is_read_from_the_type_itself_while_the_helper_includes_inherited_ones()
    {
        Assert.Equal("Molds/Test/Base", GenericMold.GetMoldPathAttribute(typeof(Attributed)));
        // The base class's path must not leak to a derived class, which would otherwise be given
        // the wrong mold.
        Assert.Null(GenericMold.GetMoldPathAttribute(typeof(Derived)));
        Assert.Null(GenericMold.GetMoldPathAttribute(typeof(string)));
        Assert.Equal("Molds/Test/Base", AttributeHelper.GetCustomAttribute<MoldPathAttribute>(typeof(Derived))?.Path);
        Assert.Equal("Molds/Test/Base", AttributeHelper.GetCustomAttribute<MoldPathAttribute>(typeof(Derived), true)?.Path);
        Assert.Null(AttributeHelper.GetCustomAttribute<MoldPathAttribute>(typeof(Derived), false));
        Assert.Null(AttributeHelper.GetCustomAttribute<ObsoleteAttribute>(typeof(Derived)));
    }
}
