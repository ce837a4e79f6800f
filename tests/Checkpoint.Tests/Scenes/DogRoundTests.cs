using System.Numerics;
using Checkpoint.Game;
using Checkpoint.Game.Scenes;
using Checkpoint.Host;
using Checkpoint.Tests.Interface;

namespace Checkpoint.Tests.Scenes;

/// <summary>The dog between two cars, played as a player does.</summary>
public class DogRoundTests
{
    [Fact]
    public void A_dog_that_barked_at_the_first_car_is_not_in_the_second_cars_way()
    {
        // Level 1: the dog finds something at the first car and is let go at the verdict.
        var run = new LevelScript();
        run.Do("""
            pref set CurrentLevel 1
            pref set CompletedLevelForMode_1 1
            scene GamePlay
            include _register.scn
            include _barrier.scn
            teleport GameManager.NearLeftDoorParticle
            include _document.scn
            include _dog.scn
            include _dog_finds.scn
            teleport GameManager.NearLeftDoorParticle
            include _scan_in.scn
            include _scan_back.scn
            include _search.scn
            press button:UiManager.RejectCar
            run 3.2
            expect GameManager.CounterForCar == 1
            until LevelManager.Car[0].active == false within 10
            include _barrier.scn
            """);
        var dog = GameManager.Instance!.Dog.GetComponent<Collider>()!.Bounds;
        var car = LevelManager.Instance!.CurrentCar.GetComponent<BoxCollider>()!.Bounds;
        // Out of the box painted round the parked car, and off the lane the car drove in on.
        var bay = new Aabb(SiteLayout.BayCar - new Vector3(SiteLayout.BayHalf.X, 0, SiteLayout.BayHalf.Y), SiteLayout.BayCar + new Vector3(SiteLayout.BayHalf.X, 2f, SiteLayout.BayHalf.Y));
        Assert.False(dog.Overlaps(bay), $"the dog {dog} stands in the bay");
        Assert.True(dog.Min.X > car.Max.X + 0.3f || dog.Max.X < car.Min.X - 0.3f, $"the dog {dog} stands in the lane of the car {car}");
    }
}
