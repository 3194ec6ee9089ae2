namespace Xingchen.Engine.Storage;

/// <summary>
/// One movement in the store's append-only journal: which account moved, by how much (exact integer
/// units), why, under which claim key, and what the account held afterwards.
/// </summary>
/// <param name="Time">Unix time in milliseconds.</param>
public readonly record struct JournalRow(long Time, string Account, long Amount, long After, string Source, string Claim);
