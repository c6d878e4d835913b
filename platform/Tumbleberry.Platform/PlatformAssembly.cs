namespace Tumbleberry.Platform;
