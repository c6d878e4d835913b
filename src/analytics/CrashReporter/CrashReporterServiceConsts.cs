namespace Tarnwell.Framework.Services.CrashReporter;

public static class CrashReporterServiceConsts
{
    public const string SdkVersion = "4.0.0";
    public const string ServiceModuleName = "CrashReporterService";

    /// <summary>The start-up section the facade reads its adapter from.</summary>
    public static class Context
    {
        public const string Name = "ctx/crashreporterservice";

        /// <summary>An <see cref="AdapterNames"/> value.</summary>
        public const string KeyAdapter = "Adapter";

        /// <summary>An <see cref="ICrashReporterAdapterOptions"/>; for the multi-adapter a <see cref="CrashReporterMultiAdapterOptions"/>.</summary>
        public const string KeyAdapterOptions = "AdapterOptions";
    }

    public enum AdapterNames
    {
        Bugsnag = 0,
        Firebase = 1,
        MultiAdapter = 2,
    }
}
