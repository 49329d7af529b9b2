/*
 * Records messages sent to a named scene object, so that tests can check what arrived and in which
 * order. On makes the object with this component, each handler appends its own name and text to
 * Received, and Of picks out the texts of one method. The handlers' spelling must stay as senders
 * use it, because nameof puts the same spelling into the record.
 */
using Engine.Core;

namespace Native.Simulated.Tests;

/// <summary>A scene object whose component records every native message it is sent, by method.</summary>
public sealed class NativeMessages : SceneComponent
{
    /// <summary>
    /// Kept in order of arrival; the text is null for a message that carries none.
    /// </summary>
    public List<(string Method, string? Text)> Received { get; } = new();

    /// <summary>
    /// The query is lazy and reads the live list each time it is enumerated, so a result held
    /// across frames also shows later messages.
    /// </summary>
    public IEnumerable<string?> Of(string method) => Received.Where(m => m.Method == method).Select(m => m.Text);

    public void DownloadMonitor(string msg) => Received.Add((nameof(DownloadMonitor), msg));

    public void DoSplash(string msg) => Received.Add((nameof(DoSplash), msg));

    public void OnScreenShot(string path) => Received.Add((nameof(OnScreenShot), path));

    public void onLoginChenggong(string msg) => Received.Add((nameof(onLoginChenggong), msg));

    public void onInitChenggong(string msg) => Received.Add((nameof(onInitChenggong), msg));

    public void onPurchaseChenggong(string msg) => Received.Add((nameof(onPurchaseChenggong), msg));

    public void onPurchaseFail() => Received.Add((nameof(onPurchaseFail), null));

    public void onBindChenggong(string msg) => Received.Add((nameof(onBindChenggong), msg));

    public void onUnBindChenggong(string msg) => Received.Add((nameof(onUnBindChenggong), msg));

    public void findProductInfoChenggong(string msg) => Received.Add((nameof(findProductInfoChenggong), msg));

    public void findProductInfoFail(string msg) => Received.Add((nameof(findProductInfoFail), msg));

    public void onRestoreChenggong(string msg) => Received.Add((nameof(onRestoreChenggong), msg));

    public void onLogoutChenggong(string msg) => Received.Add((nameof(onLogoutChenggong), msg));

    public static NativeMessages On(string objectName) => new SceneObject(objectName).AddComponent<NativeMessages>();
}
