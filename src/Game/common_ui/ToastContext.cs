namespace Kvw.CommonUi;

/// <summary>One toast request.</summary>
public class ToastContext
{
    public string Message = string.Empty;
}
