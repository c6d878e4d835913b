/*
 * Names the environments, run modes, platforms and languages the framework distinguishes; the
 * numbers are written out, so reordering members does not change them.
 */
namespace Tarnwell.Framework.Core.Infra;

public enum Environment
{
    Unknown = 0,
    Development = 1,
    Test = 2,
    Staging = 3,
    Production = 4,
}

public enum Mode
{
    Debug = 0,
    Production = 1,
    ProductionDebug = 2,
}

public enum Platform
{
    Unknown = 0,
    EngineEditor = 1,
    Ios = 2,
    Android = 3,
    Amazon = 4,
}

public enum Language
{
    None = 0,
    DE = 1,
    EN = 2,
    ES = 3,
    FR = 4,
    IT = 5,
    PT_BR = 6,
    RU = 7,
    TR = 8,
}
