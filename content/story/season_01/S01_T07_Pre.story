# Day 3 morning: Nell brings the greenhouse key she found in the boathouse.
= start
/lookAt 2e6dcbc6-1d31-5006-aed7-624d30721b6a size=0.34 duration=0.8
/char Nell appearance=smile duration=0.4
/printer appearance=Left
Nell> Good morning, {PlayerName}! Look what was hanging in the boathouse: the greenhouse key.
/char Otto appearance=calm duration=0.4
/printer appearance=Right
Otto> Half the panes are gone. Careful with the glass.
/hideAll duration=0.3
