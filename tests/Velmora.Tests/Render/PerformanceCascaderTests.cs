/*
 * Checks how a reported GPU name becomes a quality tier from 0 to 2, and how that tier reaches the
 * static GraphicsSettings and QualitySettings. On sets the device name and then reads
 * PerformanceCascader.Instance, in that order, because the instance keeps the tier it rated when
 * it was made. Tests then call AdjustQualityLevel or EnableShadow and compare the active pipeline
 * asset with the one Configuration loads. Those comparisons are by reference, so they rely on
 * repeated loads of one path returning the same object.
 */
using Velmora.Engine;
using Velmora.Tests.UI;

namespace Velmora.Tests.Render;

public sealed class PerformanceCascaderTests : IDisposable
{
    private readonly SystemFixture _fixture = new();

    public PerformanceCascaderTests()
    {
        _fixture.World.Assets = new AssetStore(_fixture.World.Clock, UIRootTests.PackagedAssetsFolder());
    }

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// The name has to be in place before Instance is read; changing it afterwards no longer
    /// affects the rating.
    /// </summary>
    private static PerformanceCascader On(string gpu)
    {
        SystemInfo.ReportedGraphicsDeviceName = gpu;
        return PerformanceCascader.Instance;
    }

    private static RenderPipelineConfiguration Configuration(string suffix) =>
        PackagedAssets.Load<RenderPipelineConfiguration>(PerformanceCascader.ConfigurationPrefix + suffix)!;

    /// <summary>
    /// The rows pin the edges between tiers: Adreno 506 gives 0 and 507 gives 1. A higher model
    /// number does not imply a higher tier, as Mali-G31 gives 2, G72 gives 1 and G710 gives 0.
    /// Names with no readable number, such as "Adreno" or "Adreno (TM) 6x0", fall to 0 instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("Adreno (TM) 640", 2)]
    [InlineData("Adreno (TM) 612", 1)]
    [InlineData("Adreno (TM) 506", 0)]
    [InlineData("Adreno (TM) 507", 1)]
    [InlineData("Adreno (TM) 6x0", 0)]
    [InlineData("Mali-G76", 2)]
    [InlineData("Mali-G72 MP3", 1)]
    [InlineData("Mali-G31 MP2", 2)]
    [InlineData("Mali-G710", 0)]
    [InlineData("Mali-T880", 0)]
    [InlineData("Mali-400 MP", 0)]
    [InlineData("PowerVR Rogue GE8320", 1)]
    [InlineData("PowerVR Rogue GM9446", 2)]
    [InlineData("PowerVR Rogue GE7800", 1)]
    [InlineData("PowerVR Rogue G6200", 0)]
    [InlineData("PowerVR Rogue", 0)]
    [InlineData("PowerVR SGX 544MP", 0)]
    [InlineData("Apple A12 GPU", 2)]
    [InlineData("Apple A10 GPU", 1)]
    [InlineData("Apple A9 GPU", 0)]
    [InlineData("Apple M1", 2)]
    [InlineData("Apple Ax GPU", 0)]
    [InlineData("Adreno", 0)]
    [InlineData("none", 0)]
    [InlineData("Mesa Intel(R) UHD Graphics 620", 0)]
    public void The_gpu_name_gives_the_tier(string gpu, int tier)
    {
        var (level, powerVR7) = PerformanceCascader.RateGpu(gpu);
        Assert.Equal(tier, (int)level);
        // GE7800 is the one row that must raise the second flag; GE8320 shares its tier 1 but must
        // not.
        Assert.Equal(gpu.EndsWith("GE7800", StringComparison.Ordinal), powerVR7);
    }

    [Fact]
    public void A_powervr_7_series_loses_multisampling_in_both_mid_configurations_for_the_run()
    {
        // Read before the cascader exists, to prove that the later 1 is its doing and not the
        // packaged value.
        Assert.Equal(4, Configuration("_assets_mid").MsaaSampleCount);

        var cascader = On("PowerVR Rogue GE7800");

        Assert.Equal(1, cascader.GetLevel());
        Assert.Equal(1, cascader.GetMSAASampleCount());
        Assert.Equal(1, Configuration("_assets_mid").MsaaSampleCount);
        Assert.Equal(1, Configuration("_assets_mid_no_shadow").MsaaSampleCount);
        Assert.Equal(4, Configuration("_assets_high").MsaaSampleCount);
    }

    [Fact]
    public void Another_mid_gpu_keeps_multisampling()
    {
        Assert.Equal(4, On("Adreno (TM) 612").GetMSAASampleCount());
    }

    [Fact]
    public void Evaluated_tier_is_applied_in_full_and_the_instance_is_made_once()
    {
        var cascader = On("Adreno (TM) 640");
        // Making the instance rates the GPU but applies nothing, so the pipeline asset stays null
        // until AdjustQualityLevel runs.
        Assert.Null(GraphicsSettings.RenderPipelineAsset);
        // Taken after the instance is made; the equal count at the end shows that applying the
        // tier and reading Instance again load nothing further.
        int loaded = _fixture.World.Assets.LoadedCount;

        // -1 stands for the evaluated tier, here 2; a value from 0 to 2 forces that tier instead.
        cascader.AdjustQualityLevel(-1);

        Assert.Same(Configuration("_assets_high"), GraphicsSettings.RenderPipelineAsset);
        Assert.Equal((2, SkinWeights.FourBones, 30, 1.35f, true, 128), (QualitySettings.vSyncCount, QualitySettings.skinWeights, QualitySettings.targetFrameRate, QualitySettings.lodBias, QualitySettings.softParticles, QualitySettings.particleRaycastBudget));
        SystemInfo.ReportedGraphicsDeviceName = "Adreno (TM) 506";
        Assert.Same(cascader, PerformanceCascader.Instance);
        Assert.Equal(2, PerformanceCascader.Instance.GetLevel());
        Assert.Equal(loaded, _fixture.World.Assets.LoadedCount);
    }

    [Fact]
    public void A_forced_tier_is_applied_but_not_remembered()
    {
        var cascader = On("Mali-T880");

        cascader.AdjustQualityLevel(2);

        Assert.Same(Configuration("_assets_high"), GraphicsSettings.RenderPipelineAsset);
        Assert.Equal(SkinWeights.FourBones, QualitySettings.skinWeights);
        Assert.Equal(0, cascader.GetLevel());
        // EnableShadow goes by the remembered tier 0, not the forced 2, so the low configuration
        // replaces the high one.
        cascader.EnableShadow(true);
        Assert.Same(Configuration("_assets_low"), GraphicsSettings.RenderPipelineAsset);
    }

    [Fact]
    public void Shadows_off_on_a_low_device_keep_the_low_configuration_and_on_a_high_one_switch()
    {
        On("none").EnableShadow(false);
        Assert.Same(Configuration("_assets_low"), GraphicsSettings.RenderPipelineAsset);
    }

    [Fact]
    public void Shadows_off_on_a_high_device_take_the_no_shadow_configuration_and_applying_takes_the_shadowed_one()
    {
        var cascader = On("Apple M1");
        cascader.EnableShadow(false);
        Assert.Same(Configuration("_assets_high_no_shadow"), GraphicsSettings.RenderPipelineAsset);
        Assert.False(GraphicsSettings.RenderPipelineAsset!.SupportsShadows);

        // Applying a tier picks the shadowed configuration even after EnableShadow(false), so a
        // caller that wants shadows off must ask again.
        cascader.AdjustQualityLevel(-1);
        Assert.Same(Configuration("_assets_high"), GraphicsSettings.RenderPipelineAsset);
    }

    [Fact]
    public void An_unknown_tier_fails_with_a_missing_key_and_changes_nothing()
    {
        var cascader = On("Adreno (TM) 612");
        cascader.AdjustQualityLevel(-1);
        // Equality with this snapshot after the throw shows that the lookup of tier 3 fails before
        // these three settings are written.
        var before = (GraphicsSettings.RenderPipelineAsset, QualitySettings.lodBias, QualitySettings.particleRaycastBudget);

        Assert.Throws<KeyNotFoundException>(() => cascader.AdjustQualityLevel(3));

        Assert.Equal(before, (GraphicsSettings.RenderPipelineAsset, QualitySettings.lodBias, QualitySettings.particleRaycastBudget));
    }

    [Theory]
    [InlineData("Xiaomi Mi 10", "Mi 10")]
    [InlineData("Pixel", "Pixel")]
    [InlineData("", "")]
    public void The_vendor_word_is_dropped(string model, string expected)
    {
        // Text up to the first space goes and later spaces stay, so "Xiaomi Mi 10" becomes "Mi
        // 10"; a model without a space is left whole.
        new PerformanceCascader().RemoveVenderNameFromDeviceModel(ref model);
        Assert.Equal(expected, model);
    }
}
