/*
 * Makes a random 32-byte salt as 64 lowercase hex digits and names its settings key.
 */
using System.Security.Cryptography;

namespace Voidbore.ScoreService.Storage;

internal static class SaltSource
{
    public const string SettingKey = "address_salt";

    public static string NewSalt() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));
}
