#version 330
// Water: the world behind it, bent by a slow ripple and tinted by the mesh's colours (surface light, depth dark).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform sampler2D mainRender;
uniform vec2 screenSize;
uniform float time;
out vec4 finalColor;

void main()
{
    vec2 p = gl_FragCoord.xy;
    float ripple = sin(p.y * 0.11 + time * 2.3) * 0.6 + sin(p.x * 0.043 - time * 1.4) * 0.4;
    vec2 offset = vec2(ripple * 4.0, cos(p.x * 0.061 + time * 1.9) * 2.5) / screenSize;
    vec3 behind = texture(mainRender, clamp(p / screenSize + offset, vec2(0.001), vec2(0.999))).rgb;
    vec3 tinted = mix(behind, fragColor.rgb, fragColor.a);
    // A faint glint that drifts across the water.
    float glint = pow(max(0.0, sin(p.x * 0.013 + p.y * 0.031 - time * 0.9)), 60.0) * 0.07;
    finalColor = vec4(tinted + glint, 1.0);
}
