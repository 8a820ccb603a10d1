/*
 * Checks a fighter's replicated state, stat totals and server-side life cycle without the shipped
 * content. The serialization tests use fighters from Make that are not spawned and compare exact
 * bytes, then read them into a second fighter. The totals tests set item records directly, with or
 * without a GameplayManager in the world. The remaining tests call StartDedicatedServer,
 * instantiate its registered "fighter", spawn it and only then use the server-side methods. All of
 * them run in the world of one lone peer, which is disposed after each test.
 */
using System.Numerics;
using Clash.Engine.Core;
using Clash.Engine.Networking;
using Clash.Game.Gameplay;
using Clash.Game.Network;

namespace Clash.Game.Tests.Gameplay;

public class CharacterStateTests : IDisposable
{
    private readonly Peer _w = Peer.Alone();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The fighter is neither spawned nor attached to a running server, so tests can assign its
    /// fields freely and read the resulting bytes.
    /// </summary>
    private static CharacterEntity Make(string name = "fighter")
    {
        var o = new SceneObject(name);
        o.AddComponent<NetworkedObject>();
        return o.AddComponent<CharacterEntity>();
    }

    private static string Hex(NetWriter w) => Convert.ToHexString(w.ToArray());

    [Fact]
    public void Initial_state_is_the_base_fields_then_the_eleven_fields_in_order()
    {
        var c = Make();
        c.playerName = "A";
        c.hp = 130; c.exp = 5; c.level = 2; c.statPoint = 1; c.watchAdsCount = 0;
        c.selectCharacter = "B"; c.selectHead = "H"; c.selectWeapon = "W";
        c.isInvincible = true; c.attackingActionId = -1;
        c.addStats = new CharacterStats { addHp = 1, addExpRate = 0.5f, addSpreadDamages = 2 };
        // The true argument asks for the full state: every field is written whether dirty or not,
        // and no mask comes first.
        var w = new NetWriter();
        Assert.True(c.OnSerialize(w, true));
        // Small integers take one byte, so 130 is 82. A string is a two-byte length, low byte
        // first, then its letters: 0100 and 41 for "A". Floats are four raw bytes, low byte first,
        // so the 0.5 exp rate is 0000003F.
        Assert.Equal(
            "01004100000000" +              // base: name "A", score, kills, assists, deaths
            "82" + "05" + "02" + "01" + "00" + // hp 130, exp, level, stat points, ad respawns
            "010042" + "010048" + "010057" + // body, head, weapon ids
            "01" + "FBFFFFFFFF" +           // invincible, action id -1
            "01000000" + "0000003F" + "00000000" + "00000000" + "00000000" + "02", // bonus stats
            Hex(w));

        // Reading must consume the fields in the order they were written; a swapped pair would
        // show up here as wrong values.
        var g = Make("copy");
        g.OnDeserialize(new NetReader(w.ToArray()), true);
        Assert.Equal(("A", 130, 5, 2, 1, 0), (g.playerName, g.hp, g.exp, g.level, g.statPoint, g.watchAdsCount));
        Assert.Equal(("B", "H", "W", true, -1), (g.selectCharacter, g.selectHead, g.selectWeapon, g.isInvincible, g.attackingActionId));
        Assert.Equal(c.addStats, g.addStats);
    }

    [Theory]
    // Nothing dirty: both parts write the mask alone and report nothing.
    [InlineData("none", "00" + "00", false)]
    // Only a base field: the base writes mask and score, the fighter its mask copy and reports the base's answer.
    [InlineData("score", "02" + "05" + "02", true)]
    [InlineData("hp", "20" + "20" + "82", true)]
    // 0x4000 packs as F9 37 10; -1 travels as its two's-complement pattern.
    [InlineData("stopAttack", "F93710" + "F93710" + "FBFFFFFFFF", true)]
    // Fields in bit order after the mask: level (0x80) before the weapon (0x1000).
    [InlineData("weaponAndLevel", "F90790" + "F90790" + "03" + "010057", true)]
    [InlineData("stats", "F97710" + "F97710" + "000000FBFEFFFFFF" + "00000000" + "00000000" + "00000000" + "0000803E" + "00", true)]
    [InlineData("nameAndInvincible", "F91711" + "01005A" + "F91711" + "01", true)]
    // Several fields of both classes: mask 0xC936 before the base's score, kills and deaths, then again before
    // hp, stat points, head, action id and bonus stats.
    [InlineData("manyOfBoth", "F9C046" + "05" + "02" + "01" + "F9C046" + "5A" + "02" + "010048" + "FBFFFFFFFF" +
        "03000000" + "00000000" + "00000000" + "00000000" + "00000000" + "00", true)]
    public void Deltas_write_the_whole_mask_before_each_class_and_read_back(string change, string hex, bool wrote)
    {
        // Both fighters start from the same state and the dirty bits are then cleared, so the
        // delta holds only what the switch changes. The starting hp of 100 and action id of 3
        // differ from the values set below, which makes those assignments real changes.
        var c = Make();
        c.hp = 100; c.attackingActionId = 3;
        var copy = Make("copy");
        var init = new NetWriter();
        c.OnSerialize(init, true);
        copy.OnDeserialize(new NetReader(init.ToArray()), true);
        c.ClearAllDirtyBits();

        // The "none" case matches no label, so nothing becomes dirty and only the two zero masks
        // are written.
        switch (change)
        {
            case "score": c.score = 5; break;
            case "hp": c.hp = 130; break;
            case "stopAttack": c.attackingActionId = -1; break;
            case "weaponAndLevel": c.selectWeapon = "W"; c.level = 3; break;
            case "stats": c.addStats = new CharacterStats { addMoveSpeed = -2, addDamageRateLeechHp = 0.25f }; break;
            case "nameAndInvincible": c.playerName = "Z"; c.isInvincible = true; break;
            case "manyOfBoth":
                c.score = 5; c.killCount = 2; c.dieCount = 1;
                c.hp = 90; c.statPoint = 2; c.selectHead = "H"; c.attackingActionId = -1; c.addStats = new CharacterStats { addHp = 3 };
                break;
        }
        var w = new NetWriter();
        // The result tells whether any field was written, not whether any bytes were: "none" still
        // yields two bytes but returns false.
        Assert.Equal(wrote, c.OnSerialize(w, false));
        Assert.Equal(hex, Hex(w));

        // The copy reads the mask once for each class, so a missing second mask would shift every
        // fighter field after it.
        copy.OnDeserialize(new NetReader(w.ToArray()), false);
        Assert.Equal((c.playerName, c.score, c.hp, c.level, c.selectWeapon, c.isInvincible, c.attackingActionId, c.addStats),
            (copy.playerName, copy.score, copy.hp, copy.level, copy.selectWeapon, copy.isInvincible, copy.attackingActionId, copy.addStats));
        Assert.Equal((c.killCount, c.dieCount, c.statPoint, c.selectHead), (copy.killCount, copy.dieCount, copy.statPoint, copy.selectHead));
    }

    /// <summary>
    /// Neither a client nor a server is running here, so the senders and the server-only method all
    /// refuse, each with its own log line.
    /// </summary>
    [Fact]
    public void Wrong_side_senders_log_and_do_nothing()
    {
        var c = Make();
        c.CallCmdReady();
        c.CallCmdRespawn(true);
        c.CallCmdAddAttribute("Vigor");
        c.CallTargetDead();
        c.ServerSpawn(false);
        Assert.True(_w.Log.Contains("Command function CmdReady called on server."));
        Assert.True(_w.Log.Contains("Command function CmdRespawn called on server."));
        Assert.True(_w.Log.Contains("Command function CmdAddAttribute called on server."));
        Assert.True(_w.Log.Contains("TargetRPC Function TargetDead called on client."));
        Assert.True(_w.Log.Contains("[Server] function 'System.Void CharacterEntity::ServerSpawn(System.Boolean)' called on client"));
        Assert.False(c.isInvincible);
        // The property has no effect without a server: after assigning 0, hp still reads 1 and no
        // death is recorded.
        c.Hp = 0;
        Assert.Equal((1, false), (c.hp, c.isDead));
    }

    // ---- stat totals ----

    public static IEnumerable<object[]> TotalsCases()
    {
        // No records, no bonuses: the manager's minimums, rates of 1, no leech, one damage object.
        yield return new object[] { false, false, 100, 30, 20, 30, 1f, 1f, 1f, 0f, 1 };
        // Head, body, weapon and bought bonuses add field by field; only the spread is capped (at 6).
        yield return new object[] { true, true, 132, 34, 22, 27, 1.1f, 1.5f, 1.5f, 0.25f, 6 };
        // Items alone: spread 1 + 1 + 2 = 4 stays under the cap.
        yield return new object[] { true, false, 125, 33, 22, 27, 1.1f, 1.5f, 1f, 0.25f, 4 };
    }

    /// <summary>
    /// Worked case with items and bonus: hit points are 100 + 5 + 20 + 7 = 132, attack is 30 + 3 +
    /// 1 = 34, and move speed is 30 - 3 = 27. Spread would be 1 + 1 + 2 + 10 = 14 and is cut to 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(TotalsCases))]
    public void Totals_add_bonuses_minimums_and_the_selected_items(bool items, bool bonus, int hp, int attack, int defend,
        int move, float expRate, float scoreRate, float recovery, float leech, int spread)
    {
        new SceneObject("gameplay").AddComponent<GameplayManager>();
        var c = Make();
        if (items)
        {
            // Records are assigned directly, bypassing the id lookup, so no GameInstance or
            // catalogue is needed.
            c.headData = new HeadData { stats = new CharacterStats { addHp = 5, addExpRate = 0.1f, addSpreadDamages = 1 } };
            c.characterData = new CharacterData { stats = new CharacterStats { addHp = 20, addDefend = 2, addMoveSpeed = -3, addScoreRate = 0.5f } };
            c.weaponData = new WeaponData { stats = new CharacterStats { addAttack = 3, addDamageRateLeechHp = 0.25f, addSpreadDamages = 2 } };
        }
        if (bonus) c.addStats = new CharacterStats { addHp = 7, addAttack = 1, addHpRecoveryRate = 0.5f, addSpreadDamages = 10 };
        Assert.Equal((hp, attack, defend, move, spread), (c.TotalHp, c.TotalAttack, c.TotalDefend, c.TotalMoveSpeed, c.TotalSpreadDamages));
        // Rates are sums of floats, so they are compared to five decimals rather than exactly.
        Assert.Equal(expRate, c.TotalExpRate, 5);
        Assert.Equal(scoreRate, c.TotalScoreRate, 5);
        Assert.Equal(recovery, c.TotalHpRecoveryRate, 5);
        Assert.Equal(leech, c.TotalDamageRateLeechHp, 5);
    }

    [Fact]
    public void Totals_follow_the_scene_manager_and_fall_back_to_the_code_defaults_without_one()
    {
        // No GameplayManager exists in the world yet, so these totals come from the defaults in
        // code.
        var c = Make();
        Assert.Equal((100, 30, 20, 30, 1), (c.TotalHp, c.TotalAttack, c.TotalDefend, c.TotalMoveSpeed, c.TotalSpreadDamages));
        var o = new SceneObject("gameplay");
        o.SetActive(false);
        var m = o.AddComponent<GameplayManager>();
        // The cap applies to the base damage object too: with a maximum of 0 the usual 1 becomes
        // 0.
        m.minHp = 50; m.minMoveSpeed = 10; m.maxSpreadDamages = 0;
        o.SetActive(true);
        // The same fighter now gives new totals, so they are worked out on each read and follow
        // the manager that is present.
        Assert.Equal((50, 10, 0), (c.TotalHp, c.TotalMoveSpeed, c.TotalSpreadDamages));
    }

    // ---- on a dedicated server ----

    private static (NetworkManager network, GameInstance game) StartDedicatedServer(params WeaponData[] weapons)
    {
        var net = new SceneObject("net").AddComponent<NetworkManager>();
        // By socket convention port 0 asks the system for any free port, which keeps test runs
        // from colliding on a fixed one.
        net.networkPort = 0;
        var o = new SceneObject("game");
        o.SetActive(false);
        var game = o.AddComponent<GameInstance>();
        // Only weapons are filled in; body and head catalogues are left unset, so tests using this
        // server can select weapons alone.
        game.weapons = weapons;
        o.SetActive(true);
        // InstantiateSpawnable("fighter") runs this factory, which gives a bare fighter without
        // the template's model nodes or interface parts.
        net.RegisterSpawnable("fighter", () =>
        {
            var f = new SceneObject("fighter");
            f.AddComponent<NetworkedObject>();
            f.AddComponent<CharacterEntity>();
            return f;
        });
        Assert.True(net.StartServer());
        return (net, game);
    }

    /// <summary>
    /// Totals depend on the weapon record, not on the id, so a server that shows no models must
    /// still look up the record at each change.
    /// </summary>
    [Fact]
    public void A_dedicated_server_uses_the_new_weapon_record_after_a_weapon_change()
    {
        var blade = Items.Weapon("Blade", false, 1);
        blade.stats = new CharacterStats { addAttack = 2 };
        var mace = Items.Weapon("Mace", false, 10);
        mace.stats = new CharacterStats { addAttack = 9, addMoveSpeed = -5 };
        var (net, _) = StartDedicatedServer(blade, mace);
        var c = net.InstantiateSpawnable("fighter")!.GetComponent<CharacterEntity>()!;
        // The id is chosen before the spawn; the record is checked once the spawn is done. Attack
        // is then the base 30 plus 2.
        c.selectWeapon = "Blade";
        Assert.True(net.Spawn(c.SceneObject));
        Assert.Same(blade, c.weaponData);
        Assert.Equal(32, c.TotalAttack);

        c.selectWeapon = "Mace";
        Assert.Same(mace, c.weaponData);
        // The old bonus is replaced, not added to: attack is 30 + 9 = 39, not 41, and move speed
        // is 30 - 5 = 25.
        Assert.Equal((39, 25), (c.TotalAttack, c.TotalMoveSpeed));
        // The change must also be marked dirty, or clients would not receive the new id.
        Assert.NotEqual(0u, c.DirtyMask & CharacterEntity.SelectWeaponBit);
        // An id missing from the catalogue clears the record, which takes attack back to the base
        // 30.
        c.selectWeapon = "Nothing";
        Assert.Null(c.weaponData);
        Assert.Equal(30, c.TotalAttack);
        net.StopServer();
    }

    [Fact]
    public void Server_start_sets_full_hit_points_and_no_attack_and_the_first_ready_spawns_once()
    {
        var (net, _) = StartDedicatedServer();
        var area = new SceneObject("area").AddComponent<SpawnArea>();
        // A position away from the origin makes the move to the spawn area visible.
        area.Transform.Position = new Vector3(7, 0, -3);
        var mo = new SceneObject("gameplay");
        mo.SetActive(false);
        var m = mo.AddComponent<GameplayManager>();
        m.characterSpawnAreas = new SpawnArea?[] { area };
        m.minHp = 80;
        mo.SetActive(true);
        var c = net.InstantiateSpawnable("fighter")!.GetComponent<CharacterEntity>()!;
        Assert.True(net.Spawn(c.SceneObject));
        Assert.Equal((80, -1, false), (c.hp, c.attackingActionId, c.isReady));

        // Lowered first so that the refill to the total of 80 by the first ready can be seen.
        c.hp = 5;
        c.CmdReady();
        Assert.True(c.isReady);
        Assert.Equal(80, c.hp);
        Assert.True(c.isInvincible);
        var spawnedAt = c.Transform.Position;
        // Zero decimals compares values rounded to whole numbers. The height is not checked.
        Assert.Equal(7f, spawnedAt.X, 0);
        Assert.Equal(-3f, spawnedAt.Z, 0);

        // Moved and hurt again, so a second spawn would show in both position and hit points.
        // isReady is already true, and the repeated ready must change neither.
        c.Transform.Position = new Vector3(50, 0, 50);
        c.hp = 1;
        c.CmdReady();
        Assert.Equal((new Vector3(50, 0, 50), 1), (c.Transform.Position, c.hp));
        net.StopServer();
    }

    [Fact]
    public void The_hit_point_setter_books_a_death_once_and_keeps_within_the_total()
    {
        var (net, _) = StartDedicatedServer();
        var c = net.InstantiateSpawnable("fighter")!.GetComponent<CharacterEntity>()!;
        Assert.True(net.Spawn(c.SceneObject));
        // Values above the total are cut to it, and values below zero become 0, as the next
        // assignment shows.
        c.Hp = 5000;
        Assert.Equal(c.TotalHp, c.hp);
        c.Hp = -5;
        Assert.Equal((0, true, 1), (c.hp, c.isDead, c.dieCount));
        // The fighter is already dead, so another value at or below zero must not raise the death
        // count again.
        c.Hp = -1;
        Assert.Equal(1, c.dieCount);
        Assert.True(c.IsDead);
        // Reviving refills hit points and clears isDead.
        c.ServerRevive();
        Assert.Equal((c.TotalHp, false), (c.hp, c.isDead));
        net.StopServer();
    }

    [Fact]
    public void The_servers_frame_ends_invincibility_after_its_duration_and_stops_a_dead_fighters_attack()
    {
        var (net, _) = StartDedicatedServer();
        var mo = new SceneObject("gameplay");
        mo.SetActive(false);
        mo.AddComponent<GameplayManager>().invincibleDuration = 0.5f;
        mo.SetActive(true);
        var c = net.InstantiateSpawnable("fighter")!.GetComponent<CharacterEntity>()!;
        Assert.True(net.Spawn(c.SceneObject));
        c.ServerInvincible();
        // After 0.4 seconds the 0.5 second duration is still running; 0.2 more brings the elapsed
        // time to 0.6 and past its end.
        _w.World.Run(0.4f);
        Assert.True(c.isInvincible);
        _w.World.Run(0.2f);
        Assert.False(c.isInvincible);

        // A living fighter keeps its action id through a frame, which shows that the reset to -1
        // below comes from the death and not from the frame alone.
        c.attackingActionId = 2;
        _w.Step();
        Assert.Equal(2, c.attackingActionId);
        c.Hp = 0;
        _w.Step();
        Assert.Equal(-1, c.attackingActionId);
        net.StopServer();
    }
}
