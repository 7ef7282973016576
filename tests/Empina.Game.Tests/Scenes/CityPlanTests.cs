/*
 * Checks the city plan as plain data, with no scene built. One test holds every lot in
 * CityPlan.All against the block its column and row give, then compares the lots in pairs; the
 * other pins the X range of single columns.
 */
using System.Numerics;
using Empina.Game.Scenes;
using Xunit;

namespace Empina.Game.Tests.Scenes;

public class CityPlanTests
{
    [Fact]
    public void EveryLotLiesInsideItsBlockWithItsDoorOnTheSidewalkAndNoTwoOverlap()
    {
        var lots = CityPlan.All;
        Assert.Equal(lots.Length, lots.Select(l => l.Name).Distinct().Count());
        foreach (var lot in lots)
        {
            var (x0, x1) = CityPlan.ColumnX(lot.Column);
            float z0 = CityPlan.RowZ(lot.Row), z1 = z0 + CityGeometry.BlockLength;
            // Min and Max are ground-plane points, so their Y is compared with world Z.
            Assert.True(lot.Min.X >= x0 && lot.Max.X <= x1 && lot.Min.Y >= z0 && lot.Max.Y <= z1, $"{lot.Name} leaves its block");
            Assert.True(lot.Door.X >= x0 && lot.Door.X <= x1 && lot.Door.Z >= z0 && lot.Door.Z <= z1, $"{lot.Name}'s door is off its block");
            // The front looks from the footprint towards the door.
            var outward = Vector3.Transform(Vector3.UnitZ, lot.Facing);
            var toDoor = lot.Door - lot.Centre;
            Assert.True(Vector3.Dot(outward, toDoor) > 0f, $"{lot.Name} faces away from its door");
        }
        for (int i = 0; i < lots.Length; i++)
            for (int j = i + 1; j < lots.Length; j++)
            {
                var (a, b) = (lots[i], lots[j]);
                // Strict comparisons make lots that merely share an edge count as overlapping.
                bool apart = a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y;
                Assert.True(apart, $"{a.Name} overlaps {b.Name}");
            }
    }

    [Theory]
    [InlineData(-3, -298f, -248f)]
    [InlineData(-1, -178f, -128f)]
    [InlineData(0, -118f, -68f)]
    [InlineData(3, 68f, 118f)]
    [InlineData(4, 128f, 178f)]
    [InlineData(5, 188f, 238f)]
    public void ColumnsKeepTheStreetPitchBeyondTodaysGrid(int column, float x0, float x1)
    {
        // Blocks are 50 m wide and repeat every 60 m on each side: -118 - 3 × 60 = -298.
        Assert.Equal((x0, x1), CityPlan.ColumnX(column));
    }
}
