namespace Kvw.Account;

/// <summary>Kept for the login flows that may use it; it does nothing.</summary>
public class SDKManager
{
    public static void autioLogin()
    {
    }
}
