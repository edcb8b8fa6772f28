/*
 * Tests how coin and star balances move from plain to protected storage and survive restarts. Each
 * Launch opens a host over the same data folder and disposing it ends that run, so one using block
 * stands for one start of the game. Balances are read through CoinStarManager, and the raw stores
 * are then inspected for leftovers.
 */
using Keyfall.Engine;
using Keyfall.Game.Gameplay;
using Keyfall.Game.Progress;

namespace Keyfall.Game.Tests.Progress;

/// <summary>Coins and stars are protected entries; a plain balance of an earlier build moves over once.</summary>
public sealed class BalanceStorageTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("kf-balance-").FullName;

    public void Dispose() => Directory.Delete(_data, true);

    private HeadlessHost Launch() => new(new HeadlessOptions { DataDir = _data, FailOnError = true });

    public static TheoryData<string, int?, int> Balances => new()
    {
        // key, plain value stored by an earlier build (null: none), balance expected
        { CoinStarManager.CoinKey, 1234, 1234 },
        { CoinStarManager.StarKey, 17, 17 },
        { CoinStarManager.CoinKey, 0, 0 },     // a spent balance stays spent, not the 200 of a new player
        { CoinStarManager.CoinKey, null, 200 },
        { CoinStarManager.StarKey, null, 0 },
    };

    [Theory]
    [MemberData(nameof(Balances))]
    public void A_plain_balance_survives_the_move_and_the_next_launch_reads_it_protected(string key, int? plain, int expected)
    {
        using (Launch())
        {
            if (plain is { } v) Prefs.SetInt(key, v);
            Prefs.Save();
        }
        using (Launch())
        {
            Assert.Equal(expected, Balance(key));
            Assert.False(Prefs.HasKey(key)); // no plain copy is left behind
        }
        using (Launch())
        {
            Assert.Equal(expected, Balance(key));
            // The default passed is the expected balance itself, so an entry that was never
            // written passes as well; a stored one must agree with the manager.
            Assert.Equal(expected, SecurePrefs.GetInt(key, expected));
        }
        var file = Path.Combine(_data, "prefs.json");
        // The key is searched with its quotes, the way a JSON property name would appear.
        if (File.Exists(file)) Assert.DoesNotContain("\"" + key + "\"", File.ReadAllText(file));
    }

    [Fact]
    public void A_change_of_balance_is_stored_protected_and_read_back_after_a_restart()
    {
        using (Launch())
        {
            CoinStarManager.Instance.CoinNum = 4321;
            CoinStarManager.Instance.StarNum = 9;
        }
        using (Launch())
        {
            Assert.Equal((4321, 9), (CoinStarManager.Instance.CoinNum, CoinStarManager.Instance.StarNum));
            // The default −1 cannot be mistaken for the balance, so this proves that the protected
            // entry exists.
            Assert.Equal(4321, SecurePrefs.GetInt(CoinStarManager.CoinKey, -1));
            Assert.False(Prefs.HasKey(CoinStarManager.CoinKey));
        }
    }

    /// <summary>
    /// A key other than CoinKey reads the stars, so this fits just the two keys used in Balances.
    /// </summary>
    private static int Balance(string key) =>
        key == CoinStarManager.CoinKey ? CoinStarManager.Instance.CoinNum : CoinStarManager.Instance.StarNum;
}
