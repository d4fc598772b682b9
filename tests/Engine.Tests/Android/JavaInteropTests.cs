/*
 * Checks calls made by class and method name through JavaClass and JavaObject handles, and that
 * what the Java side refuses surfaces as a JavaException. One test builds a string array by
 * reflection, the other makes a facade object by its class name and feeds it bad arguments. The
 * refusals are mostly told apart by the Java exception name inside the message.
 */
namespace Kvw.Engine.Tests.Android;

public class JavaInteropTests
{
    [Fact]
    public void A_string_array_is_made_through_reflection_and_passed_with_its_java_type()
    {
        using var arrays = new JavaClass(JavaArrayClass.ClassName);
        using var stringClass = new JavaClass(JavaTypes.String);
        var array = arrays.CallStatic<JavaObject>("newInstance", stringClass, 2);
        arrays.CallStatic("set", array, 0, new JavaObject(JavaTypes.String, "a"));
        arrays.CallStatic("set", array, 1, new JavaObject(JavaTypes.String, "b|c"));

        Assert.Equal(JavaTypes.StringArray, JavaTypes.Of(array));
        Assert.Equal(new string?[] { "a", "b|c" }, ((JavaArrayClass.Instance)array.Target).Strings());
        Assert.Equal(2, arrays.CallStatic<int>("getLength", array));

        // The array was made with length 2, so its valid indexes are 0 and 1, and 2 is the first
        // one refused.
        var outside = Assert.Throws<JavaException>(() => arrays.CallStatic("set", array, 2, new JavaObject(JavaTypes.String, "x")));
        Assert.Contains("ArrayIndexOutOfBoundsException", outside.Message);
        // The index is fine here; the element is not, as an int cannot go into an array of
        // strings.
        Assert.Throws<JavaException>(() => arrays.CallStatic("set", array, 0, 5));
    }

    [Fact]
    public void Objects_are_made_by_class_name_and_bad_arguments_fail_on_the_java_side()
    {
        Assert.Contains("ClassNotFoundException", Assert.Throws<JavaException>(() => new JavaObject("com.nowhere.Missing")).Message);
        Assert.Throws<JavaException>(() => new JavaObject(PortalFacadeClass.ClassName, "unexpected"));

        using var facade = new JavaObject(PortalFacadeClass.ClassName);
        Assert.IsType<PortalFacade>(facade.Target);
        // A value with no Java type is refused before it reaches the method.
        Assert.Contains("IllegalArgumentException", Assert.Throws<JavaException>(() => facade.Call("setPushAllow", 1.5)).Message);
        // So is a call whose arguments match none of the method's Java signatures.
        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => facade.Call("setPushAllow", "true")).Message);
        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaException>(() => facade.Call("noSuchMethod")).Message);
        // The result type asked for counts too: the same method name with a string result throws.
        Assert.Throws<JavaException>(() => facade.Call<string>("isPushAllow"));
    }
}
