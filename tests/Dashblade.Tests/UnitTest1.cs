/*
 * Holds a single xUnit fact whose empty body asserts nothing.
 */
namespace Dashblade.Tests;

public class UnitTest1
{
    [Fact]
    public void Test1()
    {

    }
}
