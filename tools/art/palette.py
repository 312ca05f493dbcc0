"""The named colours of the house palette (mirrored in content/art/STYLE.md)."""

SUNNY = "#ffd23f"
TANGERINE = "#ff9f43"
CHERRY = "#ff5a5f"
CORAL = "#ff6b6b"
BUBBLEGUM = "#ff8fb1"
GRAPE = "#9c7cf4"
SKY = "#4fb8f0"
DENIM = "#4c7bd9"
NAVY = "#3d5ba8"
LEAF = "#6cc24a"
LIME = "#a6e05a"
TEAL = "#2ec4b6"
CREAM = "#fff3dc"
SNOW = "#ffffff"
INK = "#3a2340"        # eyes, mouths, the darkest lines
MOUTH = "#b93a52"
TONGUE = "#ff8a9e"
BLUSH = "#ff7c9c"
CARAMEL = "#f2a950"    # Bofli's fur
CHOCOLATE = "#9b5b34"  # Bofli's ears
HONEY = "#f5c242"
GINGER = "#f08a30"
BLACKBERRY = "#2f1e1a"
RAVEN = "#2c2a40"
WALNUT = "#5a3220"
CHESTNUT = "#8a4b2a"
SHADOW = "#3a2340"

SKIN = {
    "peach": "#ffd3b3",
    "light": "#ffe2cf",
    "tan": "#efc08e",
    "olive": "#d19a6a",
    "deep": "#8c5638",
}
