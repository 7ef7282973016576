/*
 * Tests the ice cream job and the Works component, which both pick one object at random.
 * IceCreamJobTests goes from the shop's pickup, which draws a house and puts on the backpacks, to
 * the delivery that pays 300 and clears both, and checks that a gas run only suspends this.
 * WorksTests presses a button many times and counts which targets come up. Both seed RandomSource
 * after building their fixture, so the draws repeat from run to run.
 */
using Empina.Engine.Core;
using Empina.Engine.Mathematics;
using Empina.Engine.UI;
using Empina.Game.Jobs;
using Empina.Game.Scenes;
using Empina.Game.State;
using Xunit;

namespace Empina.Game.Tests.Jobs;

public sealed class IceCreamJobTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryPickupDrawsAHouseAndEachDeliveryPaysThreeHundred(bool onFoot)
    {
        using var f = new JobsFixture();
        var ice = f.Jobs.IceCream;
        // Seeded after the fixture is built, so random numbers used while building it do not shift
        // the draws.
        RandomSource.Seed(7);
        DataGame.Result = 50f;
        if (onFoot)
        {
            f.OnFoot.Switch.SAIR();
            f.Frames(2);
        }
        Assert.Equal(0, f.ActiveHouses);
        var drawn = new HashSet<int>();
        // Past three deliveries too: a house waits after every pickup, so the job goes on.
        for (int round = 1; round <= 5; round++)
        {
            if (onFoot) f.WalkInto(f.Jobs.ShopVolume);
            else f.RideInto(f.Moto, f.Jobs.ShopVolume);
            Assert.True(f.Shows(onFoot ? JobsCity.PickupOnFootName : JobsCity.PickupBikeName), $"round {round}: no pickup button");
            f.PressJob();
            Assert.True(ice.MOCHILA1!.activeSelf && ice.MOCHILA2!.activeSelf);
            Assert.False(ice.CANVASINICIO!.enabled || ice.ROTATEINICIO!.activeSelf);
            Assert.Equal(1, f.ActiveHouses);
            int house = f.ActiveHouse;
            drawn.Add(house);
            var guide = f.Jobs.IceCreamGuides[house];
            Assert.True(guide.gameObject.activeInHierarchy, "no guide to the drawn house");
            f.Frames(1);
            // The arrow has to follow whoever carries the ice cream: the walker on foot, otherwise
            // the bike.
            var over = onFoot ? f.Walker : f.Moto.transform;
            Assert.True(System.Numerics.Vector3.Distance(guide.seta!.position, over.position + new System.Numerics.Vector3(0f, guide.altura, 0f)) < 0.5f,
                "the arrow is not over the player");

            if (onFoot) f.WalkInto(f.Jobs.IceCreamHouseVolumes[house]);
            else f.RideInto(f.Moto, f.Jobs.IceCreamHouseVolumes[house]);
            // Button names count houses from 1 and carry "Pe" for the walker: index 1 on foot ends
            // in "Pe2", on the bike in "2".
            string button = JobsCity.DeliverName + (onFoot ? "Pe" : "") + (house + 1);
            Assert.True(f.Shows(button), $"round {round}: house {house + 1}'s button does not show");
            // Unpaid until the press: in round 3 the balance is 650 on arrival and 950 after.
            Assert.Equal(50f + 300f * (round - 1), DataGame.Result);
            f.PressJob();
            Assert.Equal(50f + 300f * round, DataGame.Result);
            Assert.False(ice.MOCHILA1.activeSelf || ice.MOCHILA2.activeSelf);
            Assert.Equal(0, f.ActiveHouses);
            Assert.True(ice.CANVASINICIO.enabled && ice.ROTATEINICIO.activeSelf);
        }
        Assert.True(drawn.Count >= 2, "five pickups all drew the same house");
    }

    [Fact]
    public void AHouseShowsNoDeliveryButtonWithoutTheBackpacksAndPaysNothing()
    {
        using var f = new JobsFixture();
        var ice = f.Jobs.IceCream;
        DataGame.Result = 0f;
        // The house waits (as a scene could set it) but nothing was picked up.
        ice.CASA2!.SetActive(true);
        f.RideInto(f.Moto, f.Jobs.IceCreamHouseVolumes[1]);
        Assert.False(f.Shows(JobsCity.DeliverName + "2"));
        f.PressJob();
        Assert.Equal(0f, DataGame.Result);
        Assert.True(ice.CASA2.activeSelf);

        // The first backpack is the one thing changed since the failed try, so it alone is enough
        // to bring up the button.
        ice.MOCHILA1!.SetActive(true);
        f.Frames(2);
        Assert.True(f.Shows(JobsCity.DeliverName + "2"));
    }

    [Fact]
    public void TheGasRunHidesTheIceCreamJobAndItComesBackAfter()
    {
        using var f = new JobsFixture();
        var ice = f.Jobs.IceCream;
        f.RideInto(f.Moto, f.Jobs.ShopVolume);
        f.PressJob();
        int house = f.ActiveHouse;
        Assert.True(house >= 0);
        f.RideInto(f.Moto, f.Jobs.DepotVolume);
        f.PressJob();
        // activeInHierarchy is also false when a parent is switched off, so this holds whether the
        // job hides the volume itself or something above it.
        Assert.False(f.Jobs.IceCreamHouseVolumes[house].gameObject.activeInHierarchy);
        Assert.False(f.Jobs.ShopVolume.gameObject.activeInHierarchy);
        f.Jobs.Gas.FINALIZARCASA1();
        f.Jobs.Gas.FINALIZARCASA2();
        f.Jobs.Gas.FINALIZARCASA3();
        f.Jobs.Gas.FINALIZARTRABALHO();
        f.Frames(2);
        // The same house is waiting and the backpack is still on: the delivery under way survived
        // the gas run and needs no second pickup.
        Assert.True(f.Jobs.IceCreamHouseVolumes[house].gameObject.activeInHierarchy);
        Assert.True(ice.MOCHILA1!.activeSelf);
    }
}

public sealed class WorksTests
{
    /// <summary>
    /// The text only labels failure messages; the number is the length of the list to draw from.
    /// </summary>
    public static TheoryData<string, int> Lists => new() { { "empty", 0 }, { "one", 1 }, { "four", 4 } };

    [Theory]
    [MemberData(nameof(Lists))]
    public void EachClickLeavesExactlyOneActiveAndAnEmptyListNone(string name, int count)
    {
        using var game = new GameFixture();
        Works works = null!;
        Button button = null!;
        int sceneClicks = 0;
        game.Load(_ =>
        {
            var canvas = UiKit.Canvas("C");
            button = UiKit.Button(canvas.transform, "Draw", "DRAW", UiKit.Centre, new System.Numerics.Vector2(100, 100), default, default, () => sceneClicks++);
            works = new GameObject("Works").AddComponent<Works>();
            works.but = button;
            works.works = new GameObject?[count];
            for (int i = 0; i < count; i++) works.works[i] = new GameObject("Target" + i);
        });
        // Gives Works time to start and add its listener to the button; before that a press would
        // only reach the scene's own click handler.
        game.Frames(2);
        RandomSource.Seed(11);
        var seen = new int[count];
        for (int click = 0; click < 200; click++)
        {
            button.Press();
            int active = 0;
            // Counts all active elements and not just the drawn one, so an earlier target left on
            // shows up as a second.
            for (int i = 0; i < count; i++)
                if (works.works[i]!.activeSelf) { active++; seen[i]++; }
            // One active element for a list of one or four, none for an empty list, where the
            // press must also get by without a target.
            Assert.True(active == Math.Min(count, 1), $"{name}: {active} active after click {click}");
        }
        // The listener added at start draws; the one the scene gave the button still runs.
        Assert.Equal(200, sceneClicks);
        // With four elements an even draw gives about 50 each, so more than 20 leaves room for
        // chance yet catches one that is hardly drawn. A single element gets all 200, and for an
        // empty list the loop does not run.
        for (int i = 0; i < count; i++) Assert.True(seen[i] > 20, $"{name}: element {i} drawn {seen[i]} times in 200");
    }
}
