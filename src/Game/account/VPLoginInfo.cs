namespace Kvw.Account;

/// <summary>A portal platform login: opening and closing always succeed.</summary>
public class VPLoginInfo : LoginInfo
{
    protected override bool OnOpen() => true;

    protected override bool OnClose() => true;
}
