#!/usr/bin/env python3
"""Synthesises the game's sounds as 16-bit mono WAV files.

Every sound is a function of time drawn from a fixed random seed, so running the script again writes the
same bytes. Add a sound by writing its function and naming it in SOUNDS; the file lands at
<content>/Sounds/<name>.wav and the game loads it as "Sounds/<name>".

Only the standard library is used: python3 tools/sounds/make_sounds.py [content folder]
"""
import math
import os
import random
import struct
import sys
import wave

RATE = 22050


def render(seconds, voice):
    """Samples of voice(t, rng) for the given length; rng is seeded per sound for repeatable noise."""
    rng = random.Random(seconds * 1000 + len(voice.__name__))
    n = int(seconds * RATE)
    return [voice(i / RATE, rng) for i in range(n)]


def lowpass(samples, cutoff_at):
    """One-pole low-pass whose cutoff (Hz) may change over time: cutoff_at(t)."""
    out, y = [], 0.0
    for i, x in enumerate(samples):
        a = 1.0 - math.exp(-2.0 * math.pi * cutoff_at(i / RATE) / RATE)
        y += a * (x - y)
        out.append(y)
    return out


def normalise(samples, peak=0.8):
    top = max(abs(s) for s in samples) or 1.0
    fade = int(0.004 * RATE)  # no click at the very end
    return [s * peak / top * min(1.0, (len(samples) - i) / fade) for i, s in enumerate(samples)]


def panel_thunk():
    """A dangling panel knocked back into place: a low, damped knock with a short wooden click."""
    def voice(t, rng):
        f = 70 + 90 * math.exp(-t * 40)  # the pitch falls as the knock settles
        body = math.sin(2 * math.pi * f * t) * math.exp(-t * 18)
        click = rng.uniform(-1, 1) * math.exp(-t * 220)
        return body + 0.35 * click
    return lowpass(render(0.28, voice), lambda t: 2500)


def panel_dangle():
    """A panel coming loose: a metallic clank whose inharmonic ring wobbles as it swings."""
    partials = [(310, 1.0, 6), (837, 0.6, 9), (1433, 0.35, 12), (2210, 0.2, 16)]

    def voice(t, rng):
        wobble = 1 + 0.012 * math.sin(2 * math.pi * 5.5 * t)
        ring = sum(a * math.sin(2 * math.pi * f * wobble * t) * math.exp(-t * d) for f, a, d in partials)
        hit = rng.uniform(-1, 1) * math.exp(-t * 120)
        return ring + 0.6 * hit
    return render(0.7, voice)


def panel_shake():
    """A panel rattling in its frame: bursts of filtered noise at a quick, uneven rate."""
    def voice(t, rng):
        rate = 22 + 6 * math.sin(2 * math.pi * 1.7 * t)
        phase = (t * rate) % 1.0
        envelope = math.exp(-phase * 9) * min(1.0, t * 30) * math.exp(-t * 2.2)
        return rng.uniform(-1, 1) * envelope
    return lowpass(render(0.6, voice), lambda t: 1800)


def panel_intro():
    """A panel sliding onto the board: a short swish of noise whose brightness rises and falls."""
    length = 0.22

    def voice(t, rng):
        swell = math.sin(math.pi * t / length) ** 2
        return rng.uniform(-1, 1) * swell
    return lowpass(render(length, voice), lambda t: 400 + 3600 * math.sin(math.pi * min(t / length, 1.0)))


def intermission_bzum():
    """The sector coming up on the intermission: a low electric hum that swells and fades."""
    length = 0.45

    def voice(t, rng):
        f = 98
        buzz = sum(math.sin(2 * math.pi * f * k * t) / k for k in range(1, 7))
        swell = math.sin(math.pi * t / length) ** 1.5
        return buzz * swell
    return lowpass(render(length, voice), lambda t: 1400)


def intermission_warning():
    """An anomaly ahead: two falling beeps."""
    def voice(t, rng):
        beep = 0 if (t % 0.25) > 0.18 else 1
        f = 880 if t < 0.25 else 660
        return beep * math.sin(2 * math.pi * f * t) * (0.6 + 0.4 * math.sin(2 * math.pi * 3 * f * t))
    return lowpass(render(0.5, voice), lambda t: 3000)


def intermission_typing():
    """One typed character: a tiny dry tick."""
    def voice(t, rng):
        return rng.uniform(-1, 1) * math.exp(-t * 400) + 0.5 * math.sin(2 * math.pi * 1900 * t) * math.exp(-t * 300)
    return render(0.03, voice)


def ship_fly_in():
    """The ship arriving in a sector: a noise swell that rises in brightness and settles."""
    length = 0.9

    def voice(t, rng):
        return rng.uniform(-1, 1) * math.sin(math.pi * t / length) ** 1.5
    return lowpass(render(length, voice), lambda t: 300 + 2500 * (t / length))


def thruster_burst():
    """A push of the thruster: a short low roar with a quick attack."""
    def voice(t, rng):
        return (rng.uniform(-1, 1) * 0.8 + 0.4 * math.sin(2 * math.pi * 55 * t)) * min(1.0, t * 40) * math.exp(-t * 5)
    return lowpass(render(0.5, voice), lambda t: 900)


def threat_rumble():
    """The supernova behind the ship: a low rumble that loops without a seam (whole periods, no fade)."""
    length = 2.0

    def voice(t, rng):
        swell = 0.7 + 0.3 * math.sin(2 * math.pi * t / length)
        return swell * (math.sin(2 * math.pi * 41 * t) + 0.5 * math.sin(2 * math.pi * 62 * t) + 0.3 * rng.uniform(-1, 1))
    return lowpass(render(length, voice), lambda t: 500)


def hyperspace_jump():
    """The jump to hyperspace: a sweep that climbs for two seconds over rising noise."""
    length = 2.5

    def voice(t, rng):
        f = 80 * (2 ** (t * 2.4))
        env = min(1.0, t * 3) * math.exp(-max(0.0, t - 2.0) * 6)
        return env * (math.sin(2 * math.pi * 80 * ((2 ** (t * 2.4)) - 1) / (2.4 * math.log(2))) * 0.7 + 0.3 * rng.uniform(-1, 1) * f / 2000)
    return render(length, voice)


def hyperspace_announcement():
    """The announcement of a sector cleared: three rising chime notes."""
    notes = [(0.0, 523.25), (0.18, 659.25), (0.36, 783.99)]

    def voice(t, rng):
        return sum(math.sin(2 * math.pi * f * (t - s)) * math.exp(-(t - s) * 5) for s, f in notes if t >= s)
    return render(1.2, voice)


def fly_past_whoosh():
    """Something flying past the ship: noise that swells and fades as its brightness sweeps down."""
    length = 1.2

    def voice(t, rng):
        return rng.uniform(-1, 1) * math.sin(math.pi * t / length) ** 2
    return lowpass(render(length, voice), lambda t: 4000 - 3400 * (t / length))


def asteroid_crash():
    """An asteroid hitting the hull: a hard burst of noise over a deep, falling thump."""
    def voice(t, rng):
        thump = math.sin(2 * math.pi * (60 + 120 * math.exp(-t * 20)) * t) * math.exp(-t * 7)
        return thump + rng.uniform(-1, 1) * math.exp(-t * 9)
    return lowpass(render(0.9, voice), lambda t: 3000 * math.exp(-t * 3) + 300)


def siren_wail():
    """One sweep of the warning siren: a tone that rises and falls."""
    length = 0.45

    def voice(t, rng):
        f = 620 + 260 * math.sin(math.pi * t / length)
        return (math.sin(2 * math.pi * f * t) + 0.3 * math.sin(4 * math.pi * f * t)) * math.sin(math.pi * t / length)
    return render(length, voice)


def beam():
    """A transporter beam, looped while a player is ready: a soft shimmering chord over a faint hiss."""
    notes = [(523.25, 1.0), (659.25, 0.7), (783.99, 0.55), (1046.5, 0.3)]

    def voice(t, rng):
        # every partial completes whole cycles in the loop's length, so the loop has no seam
        shimmer = 0.6 + 0.4 * math.sin(2 * math.pi * 4 * t)
        chord = sum(a * math.sin(2 * math.pi * round(f * 2.0) / 2.0 * t) for f, a in notes)
        return shimmer * chord + 0.08 * rng.uniform(-1, 1)
    return lowpass(render(2.0, voice), lambda t: 4000)


def title_ambience():
    """The title's hum under the dial: a soft, slowly beating chord that loops without a seam (whole periods)."""
    length = 4.0

    def voice(t, rng):
        beat = 0.75 + 0.25 * math.sin(2 * math.pi * t / length)
        return beat * (math.sin(2 * math.pi * 110 * t) + 0.6 * math.sin(2 * math.pi * 165 * t)
                       + 0.35 * math.sin(2 * math.pi * 220.5 * t) + 0.08 * rng.uniform(-1, 1))
    return lowpass(render(length, voice), lambda t: 900)


def control_click():
    """A control changing state: a short bright tick over a faint body, gone in a few milliseconds."""
    def voice(t, rng):
        return math.exp(-t * 900) * (math.sin(2 * math.pi * 3200 * t) + 0.5 * rng.uniform(-1, 1)) \
            + 0.4 * math.exp(-t * 250) * math.sin(2 * math.pi * 900 * t)
    return render(0.04, voice)


def meow(pitch, length):
    """The ship's cat, touched: a nasal tone that bends up and down, with a formant sweep from "m" to "ow"."""
    def voice(t, rng):
        x = t / length
        f = pitch * (1 + 0.35 * math.sin(math.pi * x) - 0.15 * x)
        env = min(1.0, t / 0.04) * max(0.0, 1 - x) ** 0.6
        harm = sum(math.sin(2 * math.pi * f * k * t) / k for k in range(1, 8))
        return env * harm
    return lowpass(render(length, voice), lambda t: 900 + 2600 * math.sin(math.pi * min(1.0, t / length)))


def slime_splat():
    """Slime poured over a panel: a wet, bubbling glop sliding down in pitch."""
    def voice(t, rng):
        f = 180 - 120 * t + 40 * math.sin(2 * math.pi * 9 * t)  # wobbling as the blobs land
        body = math.sin(2 * math.pi * f * t) * math.exp(-t * 3.5)
        bubbles = rng.uniform(-1, 1) * (0.5 + 0.5 * math.sin(2 * math.pi * 23 * t)) * math.exp(-t * 4)
        return body + 0.6 * bubbles
    return lowpass(render(0.9, voice), lambda t: 900 - 500 * t)


def electric_crackle(seconds, hum):
    """A live panel: a mains hum under irregular sharp crackles."""
    def voice(t, rng):
        buzz = math.sin(2 * math.pi * hum * t) * (0.6 + 0.4 * math.sin(2 * math.pi * 2 * hum * t))
        crack = rng.uniform(-1, 1) if rng.random() < 0.08 else 0.0
        return 0.35 * buzz + crack * math.exp(-((t * 13) % 1) * 6)
    return lowpass(render(seconds, voice), lambda t: 6000)


def electricity_1():
    return electric_crackle(1.2, 100)


def electricity_2():
    return electric_crackle(1.0, 120)


def lobby_music():
    """The waiting room's music, looped while the crew gathers: a slow, gentle arpeggio over a soft pad."""
    # two bars of four beats at 60 beats a minute; every note starts and ends within the loop
    steps = [220.0, 277.18, 329.63, 440.0, 329.63, 277.18, 246.94, 293.66]
    pad = [(110.0, 0.35), (164.81, 0.2)]

    def voice(t, rng):
        beat = int(t) % len(steps)
        since = t - int(t)
        pluck = math.exp(-3.5 * since) * math.sin(2 * math.pi * steps[beat] * t)
        # the pad's partials complete whole cycles in the loop's length, so the loop has no seam
        swell = 0.7 + 0.3 * math.sin(2 * math.pi * t / 8.0)
        return 0.6 * pluck + swell * sum(a * math.sin(2 * math.pi * f * t) for f, a in pad)
    return lowpass(render(8.0, voice), lambda t: 2500)


SOUNDS = {
    "PanelThunk": panel_thunk,
    "Beam": beam,
    "PanelDangle": panel_dangle,
    "PanelShake": panel_shake,
    "PanelIntro": panel_intro,
    "IntermissionBzum": intermission_bzum,
    "IntermissionWarning": intermission_warning,
    "IntermissionTyping": intermission_typing,
    "ShipFlyIn": ship_fly_in,
    "Thruster": thruster_burst,
    "ThreatRumble": threat_rumble,
    "Hyperspace": hyperspace_jump,
    "HyperspaceAnnouncement": hyperspace_announcement,
    "Whoosh": fly_past_whoosh,
    "AsteroidCrash": asteroid_crash,
    "Siren": siren_wail,
    "TitleAmbience": title_ambience,
    "ControlClick": control_click,
    "Meow1": lambda: meow(620, 0.55),
    "Meow2": lambda: meow(760, 0.4),
    "Slime": slime_splat,
    "Electricity1": electricity_1,
    "Electricity2": electricity_2,
    "LobbyMusic": lobby_music,
}


def write_wav(path, samples):
    with wave.open(path, "wb") as w:
        w.setnchannels(1)
        w.setsampwidth(2)
        w.setframerate(RATE)
        w.writeframes(b"".join(struct.pack("<h", max(-32767, min(32767, int(s * 32767)))) for s in samples))


def main():
    content = sys.argv[1] if len(sys.argv) > 1 else os.path.join(os.path.dirname(__file__), "..", "..", "content")
    folder = os.path.join(content, "Sounds")
    os.makedirs(folder, exist_ok=True)
    for name, make in SOUNDS.items():
        path = os.path.join(folder, name + ".wav")
        write_wav(path, normalise(make()))
        print("wrote", os.path.normpath(path))


if __name__ == "__main__":
    main()
