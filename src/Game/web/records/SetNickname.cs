namespace Web;

/// <summary>Nothing of this result is read: the name that was sent is kept.</summary>
public class SetNickname
{
}
