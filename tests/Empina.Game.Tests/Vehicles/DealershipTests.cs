/*
 * Checks the dealership screen, the shop's offer and the horse's change of gait. Screen builds a
 * small stand-alone dealership inside a loaded game; the tests then call the paging and buying
 * operations directly, let frames pass and look at which objects are active. Balance, ownership
 * and the selected index are read from the static DataGame, and purchases also from the game's
 * store. The shop test uses the full VehiclesFixture instead, and the gait test sets a body's
 * velocity and reads which animation set the animator was given.
 */
using System.Numerics;
using Empina.Engine.Core;
using Empina.Engine.Physics;
using Empina.Engine.UI;
using Empina.Game.Character;
using Empina.Game.Scenes;
using Empina.Game.Shops;
using Empina.Game.State;
using Empina.Game.Vehicles;
using Xunit;

namespace Empina.Game.Tests.Vehicles;

/// <summary>Counts how often its object is switched on.</summary>
public sealed class EnableCounter : Behaviour
{
    /// <summary>
    /// Tests compare this with an earlier reading, because building the screen may already have
    /// switched the object on.
    /// </summary>
    public int enables;
    public override void OnEnable() => enables++;
}

public class DealershipTests
{
    /// <summary>A screen like the city's: nine cars, each with its panel, buy and start buttons and notice.</summary>
    private sealed class Screen : IDisposable
    {
        public readonly GameFixture Game = new();
        /// <summary>
        /// Filled in by the load callback in the constructor, hence null! here.
        /// </summary>
        public SelectionCar Sel = null!;
        public Text Price = null!;

        public Screen()
        {
            Game.Load(_ =>
            {
                SceneCommon.DataHolder();
                var go = new GameObject("Screen");
                Sel = go.AddComponent<SelectionCar>();
                Price = new GameObject("Price").AddComponent<Text>();
                Sel.ValorVeiculos = Price;
                Sel.BotaoProximo = new GameObject("Next");
                Sel.BotaoAnterior = new GameObject("Prev");
                // The index of the last car, not the number of cars: 8 for nine.
                Sel.QuantidadeVeiculos = 8;
                // The lists run in parallel, entry i of each belonging to car i, so every round
                // must add one to all of them. Prices run from 1000 to 9000.
                for (int i = 0; i < 9; i++)
                {
                    var model = new GameObject("Model" + i);
                    model.AddComponent<EnableCounter>();
                    Sel.Veiculos.Add(model);
                    Sel.painelbotoes.Add(new GameObject("Panel" + i));
                    Sel.BotoesComprar.Add(new GameObject("Buy" + i));
                    Sel.BotaoComeçar.Add(Inactive("Start" + i));
                    Sel.DinheiroInsuficiente.Add(Inactive("Notice" + i));
                    Sel.DesejaComrpar.Add(Inactive("Confirm" + i));
                    Sel.ValorCarros.Add(1000f * (i + 1));
                }
            });
            Game.Frames(2);
        }

        /// <summary>
        /// For the objects that must start hidden, so that a test finding one active knows the
        /// screen switched it on.
        /// </summary>
        private static GameObject Inactive(string name)
        {
            var go = new GameObject(name);
            go.SetActive(false);
            return go;
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void AFreshGameOwnsCar1ShowsItsStartButtonAndHidesPrevious()
    {
        using var s = new Screen();
        Assert.Equal(0, DataGame.SelectionIndexCar);
        // The first car is owned without a purchase, so its buy button gives way to the start
        // button.
        Assert.True(DataGame.Carro1);
        Assert.False(s.Sel.BotoesComprar[0]!.activeSelf);
        Assert.True(s.Sel.BotaoComeçar[0]!.activeSelf);
        Assert.False(s.Sel.BotaoAnterior!.activeSelf);
        Assert.True(s.Sel.BotaoProximo!.activeSelf);
        Assert.Equal("1000", s.Price.text);
        // Stays at -1 while no car has been started from the screen; starting one sets it to that
        // car's index.
        Assert.Equal(-1, SelectionCar.carroatual);
    }

    [Theory]
    // balance − price, car index: one unit short shows the notice and changes nothing; exactly the price leaves 0.
    [InlineData(-1f, 3)]
    [InlineData(0f, 3)]
    [InlineData(500f, 9)]
    public void BuyingChargesOnlyWhatTheBalanceAllows(float overPrice, int n)
    {
        using var s = new Screen();
        // n counts from 1 and the lists from 0: car 3 costs entry 2, 3000. With -1 the balance is
        // 2999 and must stay so; with 0 it ends at 0.
        float price = s.Sel.ValorCarros[n - 1];
        DataGame.Result = price + overPrice;
        // CompraDe returns the buying operation for the car, and the second pair of brackets runs
        // it.
        s.Sel.CompraDe(n)();
        s.Game.Frames(1);
        bool bought = overPrice >= 0f;
        Assert.Equal(bought ? overPrice : price + overPrice, DataGame.Result);
        Assert.Equal(bought ? 1f : 0f, DataGame.CarFloat(n));
        Assert.Equal(!bought, s.Sel.DinheiroInsuficiente[n - 1]!.activeSelf);
        Assert.Equal(bought, s.Sel.BotaoComeçar[n - 1]!.activeSelf);
        // The purchase must reach the store as well as the state in memory, and a refused one must
        // leave the stored value at 0.
        Assert.Equal(bought ? 1f : 0f, s.Game.Store.GetFloat(SavedKeys.Carro(n)));
        Assert.Equal(bought, DataGame.CarOwned(n));
    }

    [Fact]
    public void PagingStopsAtTheFirstAndLastCarAndShowsOnlyTheCarOnShow()
    {
        using var s = new Screen();
        // Eight steps reach the last car; the other seven must leave the index where it is.
        for (int i = 0; i < 15; i++) { s.Sel.Proximo(); s.Game.Frames(1); }
        Assert.Equal(8, DataGame.SelectionIndexCar);
        Assert.False(s.Sel.BotaoProximo!.activeSelf);
        Assert.True(s.Sel.BotaoAnterior!.activeSelf);
        Assert.Equal("9000", s.Price.text);
        for (int i = 0; i < 9; i++)
        {
            Assert.Equal(i == 8, s.Sel.Veiculos[i]!.activeSelf);
            Assert.Equal(i == 8, s.Sel.painelbotoes[i]!.activeSelf);
            Assert.Equal(i == 8, s.Sel.BotoesComprar[i]!.activeSelf);
        }
        for (int i = 0; i < 15; i++) { s.Sel.Anterior(); s.Game.Frames(1); }
        Assert.Equal(0, DataGame.SelectionIndexCar);
        Assert.False(s.Sel.BotaoAnterior!.activeSelf);
        // An exception that is only logged would not fail the test by itself, so the log is
        // searched for one.
        Assert.DoesNotContain(s.Game.World.LogLines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void TheModelOnShowIsSwitchedOnOnceNotEveryFrame()
    {
        using var s = new Screen();
        var shown = s.Sel.Veiculos[0]!.GetComponent<EnableCounter>()!;
        // Switching the model off and on again in any of the thirty frames would raise the count.
        int before = shown.enables;
        s.Game.Frames(30);
        Assert.Equal(before, shown.enables);
        var next = s.Sel.Veiculos[1]!.GetComponent<EnableCounter>()!;
        int nextBefore = next.enables;
        s.Sel.Proximo();
        s.Game.Frames(30);
        // Exactly one more: the new model comes on with the page turn and is then left alone.
        Assert.Equal(nextBefore + 1, next.enables);
    }

    [Fact]
    public void OnlyTheCarsTheStartButtonsCanStartAreOffered()
    {
        // Every car for sale has a selection operation and a drivable car behind its start button.
        Assert.InRange(CarModels.ForSale, 9, 9);
        using var f = new VehiclesFixture();
        var shop = f.Vehicles.Dealership;
        Assert.Equal(CarModels.ForSale, shop.Start.Count);
        Assert.Equal(8f, shop.Screen.QuantidadeVeiculos);
        for (int i = 0; i < shop.Start.Count; i++) Assert.NotNull(shop.Screen.Selecao(i));
        // An index beyond the cars yields null and does not throw.
        Assert.Null(shop.Screen.Selecao(12));
    }
}

public class HorseGaitTests
{
    /// <summary>
    /// The rows show a band around zero: inside it the horse idles, beyond it walks or backs, and
    /// at exactly 0.1 or -0.1 it keeps the set it had, whichever that was.
    /// </summary>
    [Theory]
    // forward speed (units/s), the set before, the set after
    [InlineData(0.05f, "walk", "idle")]
    [InlineData(0.2f, "idle", "walk")]
    [InlineData(-0.2f, "idle", "back")]
    [InlineData(0.1f, "back", "back")]
    [InlineData(-0.1f, "walk", "walk")]
    public void TheGaitFollowsTheForwardSpeedAndKeepsItsSetAtTheThresholds(float speed, string before, string after)
    {
        using var g = new GameFixture();
        Cavalocontroller horse = null!;
        Rigidbody body = null!;
        g.Load(_ =>
        {
            var go = new GameObject("Horse");
            // Turned 90 degrees so that a speed wrongly read along the world's z axis would be 0
            // and the moving rows would fail.
            go.transform.rotation = Engine.Mathematics.Rotation.Euler(0f, 90f, 0f);
            body = go.AddComponent<Rigidbody>();
            // There is no ground here; without gravity the body has only the velocity the test
            // gives it.
            body.useGravity = false;
            var anim = new GameObject("Figure").AddComponent<Engine.Animation.Animator>();
            horse = go.AddComponent<Cavalocontroller>();
            horse.animator = anim;
            horse.idleAnimatorController = HorseGaits.Idle;
            horse.drivingAnimatorController = HorseGaits.Walk;
            horse.reAnimatorController = HorseGaits.Back;
        });
        Engine.Animation.AnimationSet Set(string n) => n == "idle" ? HorseGaits.Idle : n == "walk" ? HorseGaits.Walk : HorseGaits.Back;
        g.Frames(1);
        // Set after a first frame, so it replaces whatever the component chose at rest and the
        // next frame decides from the row's own starting set.
        horse.animator!.runtimeAnimatorController = Set(before);
        // Along the horse's heading (it faces +x), so the speed is read in its own frame.
        body.velocity = new Vector3(speed, 0f, 0f);
        g.Frames(1);
        Assert.Same(Set(after), horse.animator.runtimeAnimatorController);
    }
}
