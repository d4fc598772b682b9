namespace Web.Protocol;

/// <summary>Sends the ordered properties of the property's record in its place.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class FlattenCompoundAttribute : Attribute
{
}
