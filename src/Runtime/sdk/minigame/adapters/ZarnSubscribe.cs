namespace VoVi.Orin.SDK.Moudles;

/// <summary>Subscriptions: there is no host to ask, so a request is never answered.</summary>
public class ZarnSubscribe : Subscribe
{
    protected override void OnSubscribeRequest(SubscribeRequest request)
    {
    }
}
