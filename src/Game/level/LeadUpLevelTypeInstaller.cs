using Bubbles.Actions.Analysis.Rules;
using Engine.Container;

namespace Bubbles.Level;

/// <summary>Lead-up levels in place of the ordinary level type: the marker, its climb, the pop zone and the scroll target.</summary>
public sealed class LeadUpLevelTypeInstaller : Installer
{
    public override void InstallBindings(DiContainer container)
    {
        container.Bind<LeadUpSettings>().AsSingle();
        container.Bind<LeadUpSoundConfig>().AsSingle();
        container.BindInterfacesTo<LeadUpSoundEventsProxy>().AsSingle().NonLazy();
        container.BindInterfacesTo<LeadUpTargetProvider>().AsSingle();
        container.Bind<LeadUpNavigator>().AsSingle();
        container.BindInterfacesAndSelfTo<LeadUpPopZoneController>().AsSingle();
        container.Bind<LeadUpView.Factory>().AsSingle();
        container.BindInterfacesAndSelfTo<LeadUpController>().AsSingle().NonLazy();
        container.BindInterfacesTo<LeadUpMatcher>().AsSingle();
        container.BindInterfacesTo<LeadUpExecutor>().AsSingle();
    }
}
