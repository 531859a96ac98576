namespace Voidbore.Runtime.Tasks;

/// <summary>As <see cref="WaitSeconds"/>, but counted on real time, which the time scale does not touch.</summary>
public sealed class WaitRealSeconds
{
    public WaitRealSeconds(double seconds) { Seconds = seconds; }
    public double Seconds { get; set; }
}
