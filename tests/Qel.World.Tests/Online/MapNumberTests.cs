/*
 * Checks how BrainOnline.MapNumber numbers a map: either the map type or the scene name is enough
 * alone, and an unknown pair gives 1.
 */
namespace Qel.World.Tests.Online;

[Collection("staticV")]
public class MapNumberTests
{
    [Theory]
    [InlineData("Earth2", "", 5)]
    [InlineData("", "Rocky Horror", 4)]
    [InlineData("Vroom Vroom", "Vroom Vroom", 3)]
    [InlineData("King of the Hill", "", 2)]
    [InlineData("QEL World", "QEL World", 1)]
    [InlineData("Atlantis", "Somewhere", 1)]
    public void AMapIsNumberedByItsName(string mapType, string scene, int number)
    {
        staticVDefaults.Reset();
        Assert.Equal(number, BrainOnline.MapNumber(mapType, scene));
    }
}
