// The inert stand-ins the composition binds in place of services not built, each named and marked as such.
namespace Game.Installers;
