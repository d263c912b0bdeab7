using Halaman.Book.Grading;
using Halaman.Book.Tests.Calibration;

namespace Halaman.Book.Tests.Grading;

/// <summary>Every calibration path keeps the noise of what it sampled beside the values it stores, which stay as they were.</summary>
[Collection(CalibrationCollection.Name)]
public class CalibrationNoiseTests : CalibrationTestBase
{
    [Fact]
    public void The_wizard_keeps_each_pages_noise_beside_its_range_when_the_run_is_stored()
    {
        using var f = new WizardFixture();
        f.Field(-40f);
        f.Wizard.InitCalibration("b", 1);
        f.Step();
        f.Press();
        f.Step(20);
        // Page 1 swings between 59 and 61 µT (|z|), 19 and 21 above the base of 40.
        f.Field(-60f);
        f.Step();
        f.Press();
        for (int i = 0; i < 20; i++)
        {
            Assert.False(f.Store.HasKey(RangeGrades.NoiseKey("b", 1)));
            f.Field(i % 2 == 0 ? -59f : -61f);
            f.Step();
        }
        Assert.Equal(["b_1_max=21", "b_1_min=19", "b_calib_base=40"], f.StoredKeys());
        Assert.Equal(0f, f.Store.GetFloat(RangeGrades.NoiseKey("b", 0), -1f));
        Assert.Equal(1.0f, f.Store.GetFloat(RangeGrades.NoiseKey("b", 1)), 1);
        var grades = RangeGrades.Read(f.Store, "b", ["Sampul", "1-2"]);
        Assert.Equal([SpreadGrade.Good, SpreadGrade.Good], grades.Select(g => g.Grade));
    }
}
