using Tarnwell.Framework.Core.Lifecycle;
using Tarnwell.Framework.Services.Compliance;
using Tarnwell.Framework.Services.Compliance.Dialogs;
using Tarnwell.Framework.Services.Compliance.Platform;
using Tumbleberry.Platform.Device;

namespace Game.Installers;

/// <summary>
/// The compliance facade of the framework's tier 3 over the regime orchestration, with what its dialogs need of the
/// engine: the "Compliance" and "EventSystem" templates, and a browser for the pages their links open.
/// </summary>
public static class ComplianceInstaller
{
    public static IComplianceService Create(ComplianceServiceConsts.DeleteDataFromDevice? onDeleteDataFromDevice)
    {
        if (FrameworkEngine.IsSet)
        {
            var engine = FrameworkEngine.Current;
            ComplianceTemplate.Register(engine.Templates);
            EnginePlatformLayer.RegisterEventSystemTemplate(engine.Templates);
            engine.GetOrAddExtension<IBrowser>(_ => new SystemBrowser());
        }

        return new ComplianceService(onDeleteDataFromDevice);
    }
}
