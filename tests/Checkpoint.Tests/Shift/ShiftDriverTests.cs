using Checkpoint.Game;

namespace Checkpoint.Tests.Shift;

/// <summary>A shift's driver is the generated one: a woman or a man as the record says, dressed differently car by car.</summary>
public class ShiftDriverTests
{
    [Fact]
    public void Each_cars_driver_has_the_records_gender_seated_and_on_foot_and_the_clothes_change_between_cars()
    {
        var s = ShiftBot.StartShift();
        var genders = new HashSet<bool>();
        var outfits = new HashSet<string>();
        for (int n = 1; n <= 8; n++)
        {
            var shift = ShiftManager.Instance!;
            var car = shift.Car!;
            bool female = car.RegisteredLine(DocumentLine.Gender) == "Female";
            var pool = shift.Pool[shift.PoolIndex];
            var driver = pool.Drivers.Single(d => d.Female == female);
            var other = pool.Drivers.Single(d => d.Female != female);
            s.Do("include _shift_car.scn");
            Assert.Same(driver.Seated, LevelManager.Instance!.InCarDriver);
            Assert.True(driver.Seated.ActiveInHierarchy, $"car {n}: the {(female ? "woman" : "man")} sits in the car");
            Assert.False(other.Seated.ActiveSelf, $"car {n}: only one driver sits in the car");
            // The one who walks to the scanner is the one who sat in the car.
            Assert.Same(driver.Walker, GameManager.Instance!.ManSplineMove.Object);
            Assert.Same(driver.Walker, LevelManager.Instance.DummyDriver[GameManager.Instance.CounterForCar]);
            genders.Add(female);
            outfits.Add(driver.Outfit.Color.ToString());
            s.Do("press button:ShiftManager.RejectCar");
            s.Do($"until ShiftManager.CarsSeen == {n + 1} within 20");
        }
        Assert.Equal(2, genders.Count);
        Assert.True(outfits.Count >= 4, "the drivers' clothes vary from car to car: " + string.Join(", ", outfits));
    }
}
