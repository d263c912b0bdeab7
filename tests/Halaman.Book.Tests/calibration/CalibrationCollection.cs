using Halaman.Book.Calibration;

namespace Halaman.Book.Tests.Calibration;

/// <summary>
/// The range store's state is static, one per process: every test that reaches it runs in
/// this collection, one after another, and starts from a fresh run's state.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CalibrationCollection
{
    public const string Name = "CalibrationData";
}

/// <summary>Base of the tests in the collection: the range store is reset before each one.</summary>
public abstract class CalibrationTestBase
{
    protected CalibrationTestBase() => CalibrationData.ResetForTests();
}
