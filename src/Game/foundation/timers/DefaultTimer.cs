namespace Vantor.Data.User;

/// <summary>A named countdown to an expiry time.</summary>
public class DefaultTimer
{
    private readonly TimeProvider clock;
    private string name = string.Empty;
    private DateTime expireDate;
    private double remainTime;

    public DefaultTimer()
        : this(TimeProvider.System)
    {
    }

    public DefaultTimer(TimeProvider clock)
    {
        this.clock = clock;
        expireDate = Now;
    }

    public string Name => name;

    public DateTime ExpireDate => expireDate;

    /// <summary>Seconds left at the last <see cref="Update"/>.</summary>
    public double RemainTime => remainTime;

    private DateTime Now => clock.GetUtcNow().UtcDateTime;

    public void Initialize(string name, DateTime expire, double remain)
    {
        this.name = name;
        expireDate = expire;
        remainTime = remain;
    }

    public void Initialize(string name, double remain)
    {
        this.name = name;
        expireDate = Now.AddSeconds(remain);
        remainTime = remain;
    }

    /// <summary>Recomputes the time left; once it reaches 0 or below it stays put.</summary>
    public void Update()
    {
        if (remainTime > 0)
            remainTime = (expireDate - Now).TotalSeconds;
    }
}
