using Hueline.Engine;
using Hueline.Screens;

namespace Hueline.Ads;

// Placeholder until ad orchestration lands: only what the splash already reaches through it.
public sealed class AdsManager : Singletons<AdsManager>
{
    public IntitializeAdmob? Admob;
}
