namespace Voidbore.Desktop.Rendering;

/// <summary>How a pass of quads uses the depth buffer.</summary>
internal enum DepthUse
{
    /// <summary>Hidden behind what is nearer, and hides what comes after it: the world's sprites.</summary>
    TestAndWrite,
    /// <summary>Hidden behind sprites, hiding nothing itself: particles and the tube.</summary>
    Test,
    /// <summary>Over everything drawn before: the foreground and the UI.</summary>
    None,
}
