namespace Xingchen.Tests.Harness;

/// <summary>What the build under test was compiled as: some checks speak only in Debug builds.</summary>
public static class TestBuild
{
#if DEBUG
    public const bool IsDebug = true;
#else
    public const bool IsDebug = false;
#endif
}
