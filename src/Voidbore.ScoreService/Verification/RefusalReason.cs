namespace Voidbore.ScoreService.Verification;

/// <summary>The kinds of refusal, each the start of the one-line reason a refused run carries.</summary>
internal static class RefusalReason
{
    public const string UnknownVersion = "unknown game or content version";
    public const string AlteredInput = "altered input";
    public const string ResultDiffers = "result differs";
    public const string TooLong = "too long";
    public const string Malformed = "malformed";

    public static string Of(string kind, string detail) => (kind + ": " + detail).ReplaceLineEndings(" ");
}
