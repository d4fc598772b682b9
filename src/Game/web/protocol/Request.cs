namespace Web.Protocol;

/// <summary>The base of every call's parameter record; its ordered properties are the call's parameters.</summary>
public class Request
{
}
