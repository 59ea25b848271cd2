/*
 * Drives the coin panel by taps on the real sample client and reads the results from the scene
 * tree. SampleRun starts the servers and the client, steps frames and collects errors. The steps
 * build on one another: the coins are collected first, then the language is switched to Persian
 * and back. A content server is started but no game server, so the panel has to work without a
 * login.
 */
using Brigade.Platform;

namespace Brigade.Shell.Tests;

/// <summary>The sample's coin panel, headless: coins fly to the counter, the gauge fills, the labels switch to Persian.</summary>
public sealed class SampleEffectsTests : IDisposable
{
    private readonly SampleRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public async Task Collected_coins_fly_to_the_counter_which_counts_up_and_Persian_labels_are_shaped_and_right_aligned()
    {
        await _run.StartContentServerAsync();
        _run.StartClient();
        Assert.True(_run.StepUntil(() => SceneObject.Find("CoinPanel/Panel/Collect") != null), "no coin panel");
        Assert.Equal("0", SampleRun.TextAt("CoinPanel/Panel/CoinCount"));
        Assert.Equal("Collect coins", SampleRun.TextAt("CoinPanel/Panel/Collect/Label"));

        _run.TapOn("CoinPanel/Panel/Collect");
        _run.Host!.StepFrames(2);
        // Two frames after the tap the coins are still under way, so their ItemFlyTo components
        // can be counted.
        var flying = SceneObject.Find("CoinPanel")!.GetComponentsInChildren<ItemFlyTo>().Length;
        Assert.Equal(5, flying);
        Assert.True(_run.StepUntil(() => SampleRun.TextAt("CoinPanel/Panel/CoinCount") == "50", 10), SampleRun.TextAt("CoinPanel/Panel/CoinCount"));
        Assert.True(_run.StepUntil(() => SampleRun.TextAt("CoinPanel/Panel/StorageBar/Amount") == "20/100", 10));
        var fill = SceneObject.Find("CoinPanel/Panel/StorageBar/Fill")!.GetComponent<Image>()!;
        // The gauge shows the label's ratio: 20/100 is a fill of 0.2, compared to three decimals.
        Assert.Equal(0.2f, fill.fillAmount, 3);
        var burst = SceneObject.Find("CoinPanel/Panel/CoinIcon/Burst")!.GetComponent<UISimpleParticle1>()!;
        Assert.Equal(24, burst.m_priticleList!.Count);

        _run.TapOn("CoinPanel/Panel/Language");
        _run.Host.Step();
        var greeting = SceneObject.Find("CoinPanel/Panel/Greeting")!.GetComponent<Text>()!;
        Assert.Equal(TextAnchor.UpperRight, greeting.alignment);
        // The second line comes from a break inserted when the Persian greeting was wrapped.
        Assert.Equal(2, greeting.text.Split('\n').Length);
        Assert.Contains('\uFEEB', greeting.text); // heh initial: letters are joined
        // The button names the language it switches to, so it reads "English" while Persian is
        // shown.
        Assert.Equal("English", SampleRun.TextAt("CoinPanel/Panel/Language/Label"));
        // Button labels stay centred; the others move to the right.
        Assert.Equal(TextAnchor.MiddleCenter, SceneObject.Find("CoinPanel/Panel/Collect/Label")!.GetComponent<Text>()!.alignment);
        Assert.Equal(TextAnchor.MiddleRight, SceneObject.Find("CoinPanel/Panel/StorageLabel")!.GetComponent<Text>()!.alignment);
        Assert.Equal("fa", KeyValueStore.GetString("language"));

        _run.TapOn("CoinPanel/Panel/Language");
        _run.Host.Step();
        Assert.Equal("Welcome to the Brigade Bistro, the chefs are ready", greeting.text);
        // Switching back must restore the alignment that the Persian text had moved to the right.
        Assert.Equal(TextAnchor.UpperLeft, greeting.alignment);
        Assert.Empty(_run.Errors);
    }
}
