/*
 * Checks how a component type is found from a written name: engine types by simple or full name,
 * host types once their assembly or type is registered. The two `Twin` classes differ only in
 * namespace and so compete for one simple name, while `Widget` carries an alias.
 */
using Kite.Engine.Core;
using Kite.Engine.Logging;
using Kite.Engine.Rendering;
using Kite.Engine.Templates;

namespace Kite.Engine.Tests.Assets
{
    public sealed class ComponentTypesTests
    {
        [Theory]
        [InlineData("SpriteRenderer", typeof(SpriteRenderer))]
        [InlineData("Kite.Engine.Rendering.SpriteRenderer", typeof(SpriteRenderer))]
        [InlineData("Transform", typeof(Transform))]
        [InlineData("Renderer", null)]            // abstract
        [InlineData("GameObject", null)]          // not a component
        [InlineData("spriterenderer", null)]      // names are exact
        public void Engine_components_resolve_by_simple_or_full_name(string name, Type? expected) =>
            Assert.Equal(expected, ComponentTypes.Resolve(name));

        [Fact]
        public void A_simple_name_two_host_types_share_is_refused_while_full_names_and_aliases_work()
        {
            // Brings in both `Twin` types, which is what makes their simple name ambiguous below.
            ComponentTypes.RegisterAssembly(typeof(ComponentTypesTests).Assembly);
            ComponentTypes.Register(typeof(HostA.Widget), alias: "WidgetA");
            // Opened after the registrations, so the warning it holds comes from the lookup
            // itself.
            using var log = Log.Capture();

            Assert.Null(ComponentTypes.Resolve("Twin"));
            Assert.True(log.Contains(LogLevel.Warning, "'Twin' is ambiguous"));
            Assert.Equal(typeof(HostA.Twin), ComponentTypes.Resolve("Kite.Engine.Tests.Assets.HostA.Twin"));
            Assert.Equal(typeof(HostA.Widget), ComponentTypes.Resolve("WidgetA"));
            // A type that is no component is refused at registration, not at a later lookup.
            Assert.Throws<ArgumentException>(() => ComponentTypes.Register(typeof(string)));
        }
    }
}

namespace Kite.Engine.Tests.Assets.HostA
{
    public sealed class Twin : Behaviour;
    public sealed class Widget : Behaviour;
}

namespace Kite.Engine.Tests.Assets.HostB
{
    public sealed class Twin : Behaviour;
}
