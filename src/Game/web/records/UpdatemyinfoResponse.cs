namespace Web;

/// <summary>The result of a call that is never sent.</summary>
public class UpdatemyinfoResponse
{
}
