using System.Numerics;
using Xunit;

namespace Mirel.Game.Tests;

/// The boxes the die bounces off follow the buildings' models: a model that grew a tower or a
/// wall its boxes do not hold would let the die roll into it.
public class BuildingColliderTests
{
    [Fact]
    public void Every_corner_of_each_building_lies_in_one_of_its_boxes()
    {
        const float Slack = 0.03f;
        for (int level = 0; level < GameAssets.BuildingModels.Length; level++)
        {
            var boxes = BuildingColliders.ModelBoxes[level];
            var outside = GameAssets.Building(level).mesh.vertices
                .Where(v => !boxes.Any(b => v.X >= b.min.X - Slack && v.X <= b.max.X + Slack
                                          && v.Y >= b.min.Y - Slack && v.Y <= b.max.Y + Slack
                                          && v.Z >= b.min.Z - Slack && v.Z <= b.max.Z + Slack))
                .Distinct().ToArray();
            Assert.True(outside.Length == 0,
                $"{GameAssets.BuildingModels[level]}: {outside.Length} corners outside its boxes, such as {string.Join(", ", outside.Take(6))}");
        }
    }

    [Fact]
    public void The_boxes_stand_where_the_board_puts_each_building()
    {
        var g = new GameFixture();
        for (int level = 0; level < 5; level++)
        {
            var building = g.app.tasks[level].transform.children.First(c => c.gameObject.name == "Building").gameObject;
            Assert.Equal(building.transform.position, BuildingColliders.BuildingPosition(level));
            Assert.Equal(new Vector3(BuildingColliders.BuildingScale(level)), building.transform.localScale);
        }
    }
}
