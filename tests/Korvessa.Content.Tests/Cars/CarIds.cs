using Korvessa.Content.Cars;

namespace Korvessa.Content.Tests.Cars;

/// <summary>Every catalogue id, for tests that hold for each car.</summary>
internal static class CarIds
{
    public static TheoryData<int> All()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < CarCatalogue.Count; i++)
            data.Add(i);
        return data;
    }
}
