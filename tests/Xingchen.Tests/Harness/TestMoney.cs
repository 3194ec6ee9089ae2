using Xingchen.Game.Cash;
using Xingchen.Game.Core;
using Xingchen.Game.Rewards;

namespace Xingchen.Tests.Harness;

/// <summary>Puts a balance where a test needs it, through the ledger like every other movement.</summary>
public static class TestMoney
{
    public static void SetLadder(float yuan) =>
        Ledger.Reset(Purse.Ladder, LocalBalance.Units((decimal)yuan), "test", Ledger.Serial("test"));

    public static void SetCash(float yuan) =>
        Ledger.Reset(Purse.Cash, LocalBalance.Units((decimal)yuan), "test", Ledger.Serial("test"));
}
