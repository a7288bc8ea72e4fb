using Microsoft.Data.Sqlite;
using Sweepshot.Engine;

/// <summary>An unlock's ownership, charge and equip reach the disk together or not at all.</summary>
public class UnlockSaveTests
{
    [Fact]
    public void An_unlock_whose_charge_cannot_be_saved_leaves_no_skin_on_disk_and_is_saved_whole_by_the_next_save()
    {
        // The tuning loads with the first host; the balance is read on the game's first frame.
        using var host = new GameHost(seed: 3);
        int price = SkinShopTests.Groups[0].UnlockPrice;
        host.Store.SetInt(Constants.BALANCE, price + 5);
        PanelSkinWeapon shop = SkinShopTests.OpenShop(host);
        string db = Path.Combine(host.Dir, "progress.db");
        var before = StoreFile.Read(db);
        // The balance is the last of the three writes: a refusal there must take the other two with it.
        StoreFile.Exec(db, "CREATE TRIGGER refuse BEFORE INSERT ON kv WHEN NEW.key = 'Balance' BEGIN SELECT RAISE(ABORT, 'disk said no'); END;");

        host.Click(SkinShopTests.Unlock(shop));

        int bought = host.Store.GetInt(Constants.CURRENT_SKIN_NUMBER);
        Assert.NotEqual(0, bought);
        Assert.Equal(5, host.Controller.Balance);
        Assert.Equal(before, StoreFile.Read(db));
        Assert.Single(host.Sink.Messages(LogLevel.Error), m => m.Contains(db, StringComparison.Ordinal));

        StoreFile.Exec(db, "DROP TRIGGER refuse;");
        // Back on the first page the equipped skin's button saves its ownership again: the next save.
        host.Click(GameHost.ButtonIn(shop, "Button Next"));
        host.Click(GameHost.ButtonIn(shop, "Button Previous"));

        var after = StoreFile.Read(db);
        Assert.Equal(5, after[Constants.BALANCE]);
        Assert.Equal(1, after[ButtonSkin.OwnershipKey(bought)]);
        Assert.Equal(bought, after[Constants.CURRENT_SKIN_NUMBER]);
    }
}

/// <summary>The store's file read and changed behind the game's back, through a connection of its own.</summary>
internal static class StoreFile
{
    public static Dictionary<string, long> Read(string db)
    {
        using SqliteConnection c = Connect(db);
        using SqliteCommand q = c.CreateCommand();
        q.CommandText = "SELECT key, value FROM kv";
        using SqliteDataReader r = q.ExecuteReader();
        var d = new Dictionary<string, long>();
        while (r.Read()) d[r.GetString(0)] = r.GetInt64(1);
        return d;
    }

    public static void Exec(string db, string sql)
    {
        using SqliteConnection c = Connect(db);
        using SqliteCommand q = c.CreateCommand();
        q.CommandText = sql;
        q.ExecuteNonQuery();
    }

    private static SqliteConnection Connect(string db)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Pooling = false }.ToString());
        c.Open();
        return c;
    }
}
