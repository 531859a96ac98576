/*
 * Carries one ban from store to caller, time in UTC.
 */
namespace Voidbore.ScoreService.Storage;

internal readonly record struct BannedName(string Name, DateTime BannedAtUtc);
